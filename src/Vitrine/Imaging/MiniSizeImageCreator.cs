using System.Collections;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Makes the 256/128/64/32-pixel copies of every cached still image; the 64 copies serve as icons.</summary>
public sealed partial class MiniSizeImageCreator : Component
{
    public static MiniSizeImageCreator MSIC = null!;

    public float iconSize = 64;

    public override void Awake() => MSIC = this;

    public void CreateMiniSizeImageInitialize()
    {
        foreach (var contract in ContractInit.ContractAddressList())
        {
            FileOperator.MakeContractMiniSizeDir(contract);
        }
    }

    /// <summary>Makes the reduced-size directories and starts the icon and copy routines side by side.</summary>
    public void StartCopies()
    {
        CreateMiniSizeImageInitialize();
        StartRoutine(CreateIcon(OnIconCreationFinished));
        StartRoutine(CreateMiniSizeImage(256));
        StartRoutine(CreateMiniSizeImage(128));
        StartRoutine(CreateMiniSizeImage(64));
        StartRoutine(CreateMiniSizeImage(32));
    }

    public IEnumerator CreateIcon(Action onFinished)
    {
        yield return StartRoutine(CreateMiniSizeImage(iconSize));
        onFinished();
    }

    public IEnumerator CreateMiniSizeImage(float size)
    {
        foreach (var contract in ContractInit.ContractAddressList())
        {
            string dir = Path.ContractDirPath(contract);
            if (!Directory.Exists(dir))
            {
                continue;
            }
            foreach (var file in Path.ListFiles(dir))
            {
                if (!System.IO.Path.GetExtension(file).Equals(".png", StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }
                string target = Path.ContractMiniSizeDirPath(contract, size) + System.IO.Path.GetFileName(file);
                if (!File.Exists(target))
                {
                    yield return StartRoutine(LoadAndSave(file, target, size));
                }
            }
        }
    }

    public void OnIconCreationFinished()
    {
        Log.Info("icon複製終了");
        ContractInit.CI.iconPathDict = Path.IconPathDict(iconSize);
    }
}
