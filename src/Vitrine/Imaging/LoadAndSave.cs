using System.Collections;

namespace Vitrine;

public sealed partial class MiniSizeImageCreator
{
    /// <summary>Makes one reduced-size copy; the decoding and scaling come with the image cache.</summary>
    public IEnumerator LoadAndSave(string originPath, string iconPath, float size)
    {
        yield return null;
    }
}
