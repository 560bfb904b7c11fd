using Vitrine.Engine;

namespace Vitrine;

/// <summary>The single-image view: one image at a time in a horizontal strip.</summary>
public sealed class SingleItemController : Component
{
    public static SingleItemController SIC = null!;

    public bool singleItemTrigger;
    public List<Element> spawnedObjects = new();

    public override void Start() => SIC = this;
}

/// <summary>Swipes between the images of the single-image view.</summary>
public sealed class SingleItemScrollController : Component
{
    public static SingleItemScrollController SISC = null!;

    public override void Start() => SISC = this;
}

/// <summary>Keeps the single-image strip inside its bounds.</summary>
public sealed class SingleItemScrollDistance : Component
{
    public static SingleItemScrollDistance SISD = null!;

    public override void Start() => SISD = this;

    public float Distance(float Distance) => Distance;
}

/// <summary>The per-collection preview view.</summary>
public sealed class CollectionGroupController : Component
{
    public static CollectionGroupController CGC = null!;

    public bool CollectionGroupTrigger;
    public List<float> GridPositionXList = new();
    public List<float> GridPositionYList = new();

    public override void Start() => CGC = this;
}

/// <summary>Hides and restores the main screen around the full views.</summary>
public sealed class DisplayChangeController : Component
{
    public static DisplayChangeController SCC = null!;

    public override void Start() => SCC = this;
}

/// <summary>The collection group view's geometry.</summary>
public sealed class DisplayChangeInit : Component
{
    public static DisplayChangeInit DCI = null!;

    public int columnCount;

    public override void Start() => DCI = this;
}

/// <summary>Makes the images of one collection blink.</summary>
public sealed class Gimmick : Component
{
    public static Gimmick G = null!;

    public override void Start() => G = this;
}
