using System.Collections;

namespace Vitrine;

/// <summary>The boards' icons brought up to date after a round.</summary>
public sealed partial class RefreshCoordinator
{
    /// <summary>The icon dictionary updated for the collections of this refresh, not rebuilt from the whole store.</summary>
    private void UpdateIcons(float size)
    {
        if (!Parts.CollectionRegistry.HasIcons)
        {
            Parts.CollectionRegistry.ReplaceIcons(Parts.StorePaths.IconPathDict(size));
            return;
        }
        // A long list is read off the app thread; the boards get their icons a few frames later.
        string owner = Parts.Owner.Address;
        var searched = SearchContractList.ToList();
        var icons = Task.Run(() => IconsOf(owner, searched, size));
        StartRoutine(ApplyIcons(icons, searched));
    }

    private IEnumerator ApplyIcons(Task<Dictionary<string, string>> icons, List<string> searched)
    {
        yield return Engine.Wait.For(icons);
        if (!icons.IsCompletedSuccessfully)
        {
            Parts.Log.Warning("The boards' icons cannot be read: " + icons.Exception?.InnerException?.Message);
            yield break;
        }
        foreach (var contract in searched)
        {
            Parts.CollectionRegistry.SetIcon(contract, icons.Result.GetValueOrDefault(contract, ""));
        }
    }

    /// <summary>Each searched collection's icon: its first picture in the owner's list, else the first in its folder. Any thread.</summary>
    private Dictionary<string, string> IconsOf(string owner, List<string> contracts, float size)
    {
        var fresh = new Dictionary<string, string>();
        var searched = contracts.ToHashSet(StringComparer.Ordinal);
        foreach (var path in Parts.StorePaths.ImagePathList(owner))
        {
            if (Parts.StorePaths.ContractOfImagePath(path) is { } c && searched.Contains(c))
            {
                Parts.StorePaths.AddIconPath(fresh, path, size);
                if (fresh.Count == searched.Count)
                {
                    break;
                }
            }
        }
        foreach (var contract in contracts)
        {
            if (!fresh.ContainsKey(contract) && Directory.Exists(Parts.StorePaths.ContractDirPath(contract)))
            {
                foreach (var file in StorePaths.ListFiles(Parts.StorePaths.ContractDirPath(contract)).Where(f => !TokenDetailsFile.IsDetailsFile(f)))
                {
                    Parts.StorePaths.AddIconPath(fresh, file, size);
                    break;
                }
            }
        }
        return fresh;
    }
}
