using Vitrine.Engine;

namespace Vitrine;

/// <summary>The grid's geometry: column count, cell size, cell positions, first and last cell edges.</summary>
public sealed class GridInit : Component
{
    public static GridInit GI = null!;

    public Element cellTemplate = null!;
    public int columnCount = 3;
    public float spacing;
    public float gap = 1.01f;
    public List<Element> spawnedObjects = new();
    public float firstTargetPositionY;
    public float lastTargetPositionY;
    public float firstObjectPositionY;
    public float lastObjectPositionY;
    public List<float> GridPositionXList = new();
    public List<float> GridPositionYList = new();
    public float imageWidth;
    public float imageHeight;
    public float heightGap;

    public override void Awake()
    {
        Log.Info("GridInit");
        GI = this;
    }

    public override void Update() => getFirstAndLastPosition();

    /// <summary>The template's image element, whose rectangle gives the cell's proportions.</summary>
    public Element TemplateImage => cellTemplate.Find("Image") ?? cellTemplate;

    public void ImageSize(int columnCount)
    {
        var rect = TemplateImage.Size;
        float tw = rect.X, th = rect.Y;
        float pitch = Canvas.C.canvasWidth / columnCount;
        imageWidth = pitch * (1 / gap);
        float scaled = th * (pitch / tw);
        imageHeight = 1 / gap * scaled;
        heightGap = scaled - imageHeight;
    }

    public void ImagePosition(int columnCount)
    {
        string owner = Preferences.GetString("OwnerAddress");
        int count = owner != "" ? Path.ImagePathList(owner).Count : 1;
        var hi = HeaderInit.HI;
        firstTargetPositionY = hi.headerPositionY + hi.headerHeight * -0.5f;
        lastTargetPositionY = hi.footerPositionY + hi.footerHeight * 0.5f;
        spacing = Canvas.C.canvasWidth / columnCount;
        GridPositionXList = new List<float>();
        GridPositionYList = new List<float>();
        float n = columnCount;
        for (int r = 0; ; r++)
        {
            for (int j = 0; j < columnCount; j++)
            {
                GridPositionXList.Add(spacing * 0.5f + (spacing * j - spacing * n * 0.5f));
                GridPositionYList.Add(spacing * -r + firstTargetPositionY + imageHeight * -0.5f);
            }
            if (!(count / n >= r))
            {
                break;
            }
        }
    }

    public void SaveColumn(int columnCount)
    {
        Preferences.SetInt("ColumnCount", columnCount);
        this.columnCount = columnCount;
    }

    public void getFirstAndLastPosition()
    {
        if (spawnedObjects.Count == 0)
        {
            return;
        }
        firstObjectPositionY = spawnedObjects[0].AnchoredPosition.Y + imageHeight * 0.5f;
        lastObjectPositionY = spawnedObjects[^1].AnchoredPosition.Y + imageHeight * -0.5f;
    }
}

/// <summary>Converts between a stepped scrollbar's value and a step index.</summary>
public sealed class ScrollValueChanger : Component
{
    public static ScrollValueChanger SC = null!;

    public override void Awake()
    {
        Log.Info("ScrollValueChanger");
        SC = this;
    }

    public static float ScrollValueToIndex(Scrollbar scrollbar) => scrollbar.Value * (scrollbar.NumberOfSteps - 1);

    public static float IndexToScrollValue(Scrollbar scrollbar, int index)
    {
        int s = scrollbar.NumberOfSteps;
        return s switch
        {
            2 => index,
            1 => 0,
            _ => index / (float)(s - 1),
        };
    }
}
