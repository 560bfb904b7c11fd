using System.Text;
using System.Text.Json;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The record an export code carries.</summary>
public sealed record ExportData(string OwnerAddress, List<string> ContractAddress);

/// <summary>Builds the export code: the current owner and the collections the grid shows, as compact JSON in Base64.</summary>
public sealed class GenerateExportCode : Component
{
    public static GenerateExportCode GEC = null!;

    public override void Start() => GEC = this;

    public static string StatusToJson()
    {
        string owner = Preferences.GetString("OwnerAddress");
        var list = new List<string>();
        foreach (var cell in GridInit.GI.spawnedObjects)
        {
            string c = cell.ContractAddress;
            if (!list.Contains(c))
            {
                list.Add(c);
            }
        }
        string json = Serialize(new ExportData(owner, list));
        Log.Info(json);
        return json;
    }

    /// <summary>Compact JSON with exactly the two members in their order; strings escaped as JSON requires.</summary>
    public static string Serialize(ExportData data)
    {
        using var stream = new MemoryStream();
        // Plain JSON escaping ("\"" rather than "\u0022"): the code is never embedded in HTML.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("OwnerAddress", data.OwnerAddress);
            w.WriteStartArray("ContractAddress");
            foreach (var c in data.ContractAddress)
            {
                w.WriteStringValue(c);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static string JsonToBase64(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json));

    public static string generateExportCode() => JsonToBase64(StatusToJson());
}

/// <summary>Shows or clears the text code; confirms a pasted code.</summary>
public sealed class ExportController : Component
{
    public static ExportController EC = null!;

    public override void Start() => EC = this;

    /// <summary>Characters per shown line; the code has no white space, so the breaks are only for the eye.</summary>
    public const int LineLength = 32;

    public void ExportCodeDisplay() =>
        ExportInit.EI.OutputExportCodeText.Text!.Value = Wrap(GenerateExportCode.JsonToBase64(GenerateExportCode.StatusToJson()));

    public static string Wrap(string code) =>
        string.Join("\n", Enumerable.Range(0, (code.Length + LineLength - 1) / LineLength).Select(i => code.Substring(i * LineLength, Math.Min(LineLength, code.Length - i * LineLength))));

    /// <summary>The code as shown, without its line breaks.</summary>
    public static string ShownCode() => ExportInit.EI.OutputExportCodeText.Text!.Value.Replace("\n", "");

    public void ExportCodeClear() => ExportInit.EI.OutputExportCodeText.Text!.Value = "";

    public void OnButtonClick()
    {
        var ei = ExportInit.EI;
        BoardInit.B.GrayBoard.SetActive(false);
        BoardInit.B.ImportStatusText.SetActive(false);
        ei.CameraStartButton.SetActive(false);
        Buttons.B._OwnerButtonCopy();
        try
        {
            ExportInput.InputExportCode(ei.inputExportCode.Input!.Text);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning("Export code error: " + ex.Message);
            BoardInit.B.NoteComment("Export code error", true, false);
        }
        ei.inputExportCode.Input!.Text = "";
    }
}

/// <summary>Reads an export code and registers the owner and the collections it names.</summary>
public sealed class ExportInput : Component
{
    public static ExportInput EI = null!;

    public override void Start() => EI = this;

    /// <summary>Imports a code; throws <see cref="FormatException"/> (or a JSON error) for one that is not valid.</summary>
    public static void InputExportCode(string base64String)
    {
        byte[] bytes = Convert.FromBase64String(base64String);
        string text = Encoding.UTF8.GetString(bytes);
        Log.Info(text);
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the code is not a JSON object");
        }
        if (!root.TryGetProperty("ContractAddress", out var contracts) || contracts.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("the code has no ContractAddress list");
        }
        var active = contracts.EnumerateArray()
            .Select(c => c.ValueKind == JsonValueKind.String ? c.GetString()! : throw new FormatException("a contract address is not a text"))
            .ToList();
        if (!root.TryGetProperty("OwnerAddress", out var ownerElement) || ownerElement.ValueKind != JsonValueKind.String)
        {
            throw new FormatException("the code has no OwnerAddress text");
        }
        string owner = ownerElement.GetString()!;
        if (!AddressRule.IsPlain(owner) || !active.All(AddressRule.IsPlain))
        {
            throw new FormatException("an address of the code is not made of letters and digits only");
        }
        OwnerInput.OI.InputOwnerAddress(owner);
        foreach (var contract in NonRegisteredContractList(active))
        {
            ContractSaver.CS.InitializeToInputContract(contract);
            ContractSaver.CS.CollectionNameSearcher(contract);
        }
        SaveInactiveContract(active);
        Log.Info("Export 完了");
    }

    public static List<string> NonRegisteredContractList(List<string> ActiveContractList)
    {
        var registered = ContractInit.ContractAddressList().ToHashSet(StringComparer.Ordinal);
        return ActiveContractList.Where(c => !registered.Contains(c)).ToList();
    }

    public static void SaveInactiveContract(List<string> ActiveContractList)
    {
        string owner = Preferences.GetString("OwnerAddress");
        foreach (var contract in ContractInit.ContractAddressList())
        {
            if (ActiveContractList.Contains(contract))
            {
                ContractInit.InactiveContractDelete(owner, contract);
            }
            else
            {
                ContractInit.InactiveContractRegistration(owner, contract);
            }
        }
    }
}

/// <summary>The copy control of the text code.</summary>
public sealed class ExportCodeCopy : Component
{
    public void OnButtonClick()
    {
        if (Buttons.B.ExportButtonSwitch != 2)
        {
            return;
        }
        CopyToClipboard.CTC.Copy(ExportController.ShownCode());
        BoardInit.B.NoteComment("Copied", true, false);
    }
}

/// <summary>Puts a text on the system clipboard.</summary>
public sealed class CopyToClipboard : Component
{
    public static CopyToClipboard CTC = null!;

    public override void Start() => CTC = this;

    public void Copy(string text) => CopyTextToClipboard(text);

    public void CopyTextToClipboard(string textToCopy)
    {
        Host.Platform.SetClipboardText(textToCopy);
        Log.Info("テキストがクリップボードにコピーされました: " + textToCopy);
    }
}
