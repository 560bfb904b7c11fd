using System.Text;
using System.Text.Json;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The record an export code carries.</summary>
public sealed record ExportData(string OwnerAddress, List<string> ContractAddress);

/// <summary>Builds the export code: the current owner and the collections the grid shows, as compact JSON in Base64.</summary>
public sealed class GenerateExportCode : AppComponent
{

    public string StatusToJson()
    {
        string owner = Parts.Preferences.GetString("OwnerAddress");
        var list = new List<string>();
        foreach (var cell in Parts.GridInit.SpawnedObjects)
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

    public string Build() => JsonToBase64(StatusToJson());
}

/// <summary>Shows or clears the text code; confirms a pasted code.</summary>
public sealed class ExportController : AppComponent
{

    /// <summary>Characters per shown line; the code has no white space, so the breaks are only for the eye.</summary>
    public const int LineLength = 30;

    /// <summary>Lines of the code the export board has room for; a longer code shows its start and how long it is.</summary>
    public const int ShownLines = 16;

    /// <summary>The longest code a paste keeps (128 Ki characters, some thousand collections).</summary>
    public const int MaxCodeLength = 128 * 1024;

    private string _shownCode = "";

    public void ExportCodeDisplay()
    {
        _shownCode = Parts.GenerateExportCode.Build();
        Parts.ExportInit.OutputExportCodeText.Text!.Value = Wrap(_shownCode);
    }

    /// <summary>The code in lines of <see cref="LineLength"/>; past <see cref="ShownLines"/> a last line tells that COPY takes the whole.</summary>
    public static string Wrap(string code)
    {
        int lines = (code.Length + LineLength - 1) / LineLength;
        int shown = lines <= ShownLines ? lines : ShownLines - 1;
        var parts = Enumerable.Range(0, shown).Select(i => code.Substring(i * LineLength, Math.Min(LineLength, code.Length - i * LineLength))).ToList();
        if (shown < lines)
        {
            parts.Add($"… {code.Length:N0} characters in all");
        }
        return string.Join("\n", parts);
    }

    /// <summary>The whole code on the export board, as COPY takes it.</summary>
    public string ShownCode() => _shownCode;

    public void ExportCodeClear()
    {
        _shownCode = "";
        Parts.ExportInit.OutputExportCodeText.Text!.Value = "";
    }

    /// <summary>
    /// The user confirms a pasted code: the panels close to the main screen and the notice says what
    /// the import added, or that the code was not valid.
    /// </summary>
    public void OnButtonClick()
    {
        var ei = Parts.ExportInit;
        string code = ei.InputExportCode.Input!.Text;
        if (PasteLimit.Refuses(Parts, code))
        {
            return;
        }
        ei.InputExportCode.Input!.Text = "";
        Parts.ExportInput.ImportToMainScreen(code, "Export code error");
    }
}

/// <summary>Reads an export code and registers the owner and the collections it names.</summary>
public sealed class ExportInput : AppComponent
{

    /// <summary>
    /// Imports a pasted or scanned code and leaves the main screen clean (registering an owner opens
    /// its panel; an import closes it again), with a notice of what was added or of the failure.
    /// </summary>
    public void ImportToMainScreen(string code, string errorNotice)
    {
        int? collections = null;
        try
        {
            collections = InputExportCode(code);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning(errorNotice + ": " + ex.Message);
        }
        Parts.Buttons.HideAll();
        if (collections is { } n)
        {
            NoteImported(n);
        }
        else
        {
            Parts.BoardInit.NoteError(errorNotice);
        }
    }

    /// <summary>Tells what an import added; it stays above the refresh's progress for a few seconds.</summary>
    public void NoteImported(int collections) =>
        Parts.BoardInit.NoteHeadline($"Imported 1 owner, {collections} {(collections == 1 ? "collection" : "collections")}", BoardInit.HeadlineSeconds);

    /// <summary>
    /// Imports a code and returns how many collections it names; throws <see cref="FormatException"/>
    /// (or a JSON error) for one that is not valid.
    /// </summary>
    public int InputExportCode(string base64String)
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
        // An imported owner is registered without a lookup, so the address check is all it gets.
        string owner = AddressRule.Normalize(ownerElement.GetString()) ?? throw new FormatException("the owner is not a Terra Classic address");
        active = active.Select(c => AddressRule.Normalize(c) ?? throw new FormatException("a collection is not a Terra Classic address")).ToList();
        if (!Parts.OwnerInput.InputOwnerAddress(owner))
        {
            throw new IOException(OwnerInput.NotSavedNotice);
        }
        // The owner's refresh covers the registered collections; each new one is asked for once.
        foreach (var contract in NonRegisteredContractList(active.Distinct(StringComparer.Ordinal).ToList()))
        {
            Parts.ContractSaver.RequestCollection(contract, RefreshKind.Contract, lookUpName: true);
        }
        SaveInactiveContract(active);
        Log.Info("Export done");
        return active.Distinct(StringComparer.Ordinal).Count();
    }

    public List<string> NonRegisteredContractList(List<string> activeContractList)
    {
        var registered = Parts.ContractInit.ContractAddressList().ToHashSet(StringComparer.Ordinal);
        return activeContractList.Where(c => !registered.Contains(c)).ToList();
    }

    public void SaveInactiveContract(List<string> activeContractList)
    {
        string owner = Parts.Preferences.GetString("OwnerAddress");
        foreach (var contract in Parts.ContractInit.ContractAddressList())
        {
            if (activeContractList.Contains(contract))
            {
                Parts.ContractInit.InactiveContractDelete(owner, contract);
            }
            else
            {
                Parts.ContractInit.InactiveContractRegistration(owner, contract);
            }
        }
    }
}

/// <summary>The copy control of the text code.</summary>
public sealed class ExportCodeCopy : AppComponent
{
    public void OnButtonClick()
    {
        if (Parts.Buttons.ExportButtonSwitch != ExportMode.Text)
        {
            return;
        }
        Parts.CopyToClipboard.Copy(Parts.ExportController.ShownCode());
        Parts.BoardInit.NoteComment("Copied", true, false);
    }
}

/// <summary>Puts a text on the system clipboard.</summary>
public sealed class CopyToClipboard : AppComponent
{

    public void Copy(string text) => CopyTextToClipboard(text);

    public void CopyTextToClipboard(string textToCopy)
    {
        Host.Platform.SetClipboardText(textToCopy);
        Log.Info("Text copied to the clipboard: " + textToCopy);
    }
}
