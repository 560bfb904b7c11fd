using Vitrine.Engine;

namespace Vitrine;

/// <summary>The image download queue.</summary>
public sealed partial class WebImageLoader : Component
{
    public static WebImageLoader WIL = null!;

    public Dictionary<string, int> hit = new();
    public Dictionary<string, List<string>> requestedPathDict = new();
    public Dictionary<string, bool> _loadEnd = new();
    public List<string> requestPathList = new();
    public int endCount;

    public override void Start() => WIL = this;
}

/// <summary>Watches every owner's newest transaction and refreshes the collections new transactions touched.</summary>
public sealed partial class LastTransaction : Component
{
    public static LastTransaction LT = null!;

    public string endpoint = Settings.Current.FcdBaseUrl + "/v1/txs?account=";
    public int limitInt = 100;
    public string limitString = "";
    public int timeout = 30;
    public bool TxHashCheckTrigger;
    public List<string> updateContractAddressList = new();

    public override void Start()
    {
        LT = this;
        limitString = "&limit=" + limitInt.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Checks the owners' newest transactions.</summary>
    public void LastTxHashCheck()
    {
    }
}

/// <summary>Turns image URLs found on the chain into URLs that can be fetched.</summary>
public sealed class UrlConversion : Component
{
    public static UrlConversion UC = null!;

    public override void Start() => UC = this;
}
