using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>A button under the QR export that writes the QR code as a PNG file and says where.</summary>
public sealed class QrPngExport : AppComponent
{
    public Element? SaveButton { get; private set; }

    // The button sits on the code's board, which a new layout builds anew.
    public override void LaidOutAgain() => Start();

    public override void Start()
    {
        if (!Parts.QRCodeGenerator.HasExportUI)
        {
            return;
        }
        // Inside the QR card, on a strip the card grows by below the code while the button shows.
        SaveButton = Parts.ExportInit.AddCardButton("SavePngButton", new Vector2(240, 60));
        SaveButton.Image = new Image { Color = Theme.Accent, CornerRadius = 14, RaycastTarget = true };
        SaveButton.Button = new Button();
        SaveButton.Button.Click += Save;
        var label = SaveButton.AddChild("Text", Vector2.Zero, new Vector2(220, 44));
        label.Text = new Text { Value = "SAVE PNG", Color = Color.White, FontSize = Theme.ButtonLabelSize, Bold = true };
        SaveButton.SetActive(false);
    }

    public override void Update()
    {
        if (SaveButton == null)
        {
            return;
        }
        // Shown with the reduced QR export only; every other state hides it.
        bool show = Parts.Screen.Value.Export == ExportMode.QrCode && !Parts.QRCodeGenerator.Enlarged && Parts.ExportInit.CardShown;
        if (SaveButton.ActiveSelf != show)
        {
            SaveButton.SetActive(show);
            FitCard(show);
        }
    }

    /// <summary>The height the card grows by, downwards, to hold the button under the code.</summary>
    public const float StripHeight = 84;

    /// <summary>Grows the QR card by the strip below the code (the code stays where it was) or gives the strip back.</summary>
    private void FitCard(bool strip)
    {
        var ei = Parts.ExportInit;
        float grow = strip ? StripHeight : 0;
        ei.GrowCard(grow);
        SaveButton!.AnchoredPosition = new Vector2(0, -(ei.BoardHeight + grow) / 2 + StripHeight / 2);
    }

    public void Save()
    {
        try
        {
            string code = Parts.GenerateExportCode.Build();
            var texture = QRCodeGenerator.GenerateQRCodeTexture(code, 1024, 1024);
            if (texture == null)
            {
                Parts.BoardInit.NoteError(QRCodeGenerator.TooLongNotice);
                return;
            }
            string owner = Parts.Owner.Address;
            string file = SaveInto(PicturesDirectory(Environment.GetEnvironmentVariable, DataDirectory()), owner, ImageCodec.EncodePng(texture));
            Parts.Log.Info("QR code saved: " + file);
            Parts.BoardInit.NoteComment("Saved " + file, true, false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Parts.Log.Warning("The QR code cannot be saved: " + ex.Message);
            Parts.BoardInit.NoteError("The QR code cannot be saved");
        }
    }

    private string DataDirectory() => Path.GetDirectoryName(Parts.StorePaths.StoreRoot.TrimEnd('/')) ?? Parts.StorePaths.StoreRoot;

    /// <summary>Where pictures go: $XDG_PICTURES_DIR, else ~/Pictures when it exists, else the data directory.</summary>
    public static string PicturesDirectory(Func<string, string?> environment, string dataDirectory)
    {
        string? xdg = environment("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) && Directory.Exists(xdg))
        {
            return xdg;
        }
        string? home = environment("HOME");
        if (!string.IsNullOrEmpty(home))
        {
            string pictures = Path.Combine(home, "Pictures");
            if (Directory.Exists(pictures))
            {
                return pictures;
            }
        }
        return dataDirectory;
    }

    /// <summary>Writes the PNG under a name of its own in <paramref name="directory"/>, never over an earlier one.</summary>
    public static string SaveInto(string directory, string owner, byte[] png)
    {
        string stem = "vitrine-qr" + (AddressRule.IsPlain(owner) && owner.Length > 0 ? "-" + owner : "");
        for (int n = 1; ; n++)
        {
            string file = Path.Combine(directory, n == 1 ? stem + ".png" : $"{stem}-{n}.png");
            try
            {
                using var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write);
                stream.Write(png);
                return file;
            }
            catch (IOException) when (File.Exists(file) && n < 1000)
            {
                // Taken: try the next number.
            }
        }
    }
}
