using System.Collections;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Makes the 256/128/64/32-pixel copies of every cached still image; the 64 copies serve as icons.</summary>
public sealed partial class MiniSizeImageCreator : AppComponent
{

    public float IconSize = 64;

    public void CreateMiniSizeImageInitialize()
    {
        foreach (var contract in Parts.ContractInit.ContractAddressList())
        {
            Parts.FileOperator.MakeContractMiniSizeDir(contract);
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
        yield return StartRoutine(CreateMiniSizeImage(IconSize));
        onFinished();
    }

    /// <summary>Existence checks made in one frame at most, so a large store spreads its scan over frames.</summary>
    public const int ChecksPerFrame = 256;

    public IEnumerator CreateMiniSizeImage(float size)
    {
        int checks = 0;
        foreach (var contract in Parts.ContractInit.ContractAddressList())
        {
            string dir = Parts.StorePaths.ContractDirPath(contract);
            if (!Directory.Exists(dir))
            {
                continue;
            }
            foreach (var file in StorePaths.ListFiles(dir))
            {
                if (!Path.GetExtension(file).Equals(".png", StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }
                string target = Parts.StorePaths.ContractMiniSizeDirPath(contract, size) + Path.GetFileName(file);
                if (!File.Exists(target))
                {
                    yield return StartRoutine(LoadAndSave(file, target, size));
                    checks = 0;
                }
                else if (++checks >= ChecksPerFrame)
                {
                    checks = 0;
                    yield return null;
                }
            }
        }
    }

    public void OnIconCreationFinished()
    {
        Log.Info("Icon copies done");
        Parts.ContractInit.IconPathDict = Parts.StorePaths.IconPathDict(IconSize);
    }
}
