/*
 * Checks the export code from both ends: how it is built from the stored owner and the grid, shown
 * as text or as a QR image and copied, and how it is read back by paste or by camera. Tests tap
 * the fifth footer button, which steps from the closed panel to the import, then to the QR export,
 * then to the text export. Outcomes are read from the notice, the owner list and the screen state.
 * FakeCamera supplies a fixed picture, so scans need no device, though decoding still takes some
 * frames.
 */
using System.Text;
using Vitrine.Engine;

namespace Vitrine.Tests.Exchange;

/// <summary>The export code as text and QR image, and its import by paste and by scan.</summary>
public class ExportTests
{
    /// <summary>
    /// Encodes JSON exactly as given, so a test can feed the import spacing, extra keys or
    /// addresses that the app's own serializer would not produce.
    /// </summary>
    private static string Code(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json));

    [Fact]
    public void The_code_names_the_owner_and_the_grids_collections_once_each_in_compact_json()
    {
        using var app = new AppHarness();
        // With no owner set and an empty grid the code is still well-formed JSON with an empty
        // owner and an empty list.
        Assert.Equal("""{"OwnerAddress":"","ContractAddress":[]}""", app.Parts.GenerateExportCode.StatusToJson());
        app.Parts.Preferences.SetString("OwnerAddress", TestAddress.For("a"));
        // The grid holds c2, c1, c2. The code must keep the order of first appearance and drop the
        // repeat, giving c2, c1. Inserting at the current count appends the cell.
        foreach (var c in new[] { TestAddress.For("c2"), TestAddress.For("c1"), TestAddress.For("c2") })
        {
            app.Parts.GridInit.InsertCell(app.Parts.GridInit.SpawnedObjects.Count, new GridCell("/nowhere.png", c));
        }
        string json = app.Parts.GenerateExportCode.StatusToJson();
        Assert.Equal($$"""{"OwnerAddress":"{{TestAddress.For("a")}}","ContractAddress":["{{TestAddress.For("c2")}}","{{TestAddress.For("c1")}}"]}""", json);
        Assert.Equal(Code(json), app.Parts.GenerateExportCode.Build());
        // A quote inside an owner must come out escaped, or it would end the JSON string early.
        Assert.Equal("""{"OwnerAddress":"a\"b","ContractAddress":[]}""", GenerateExportCode.Serialize(new ExportData("a\"b", [])));
    }

    [Fact]
    public void Importing_registers_the_owner_shows_the_named_collections_hides_the_rest_and_fetches_new_ones()
    {
        using var t = NodeApp.Start();
        string alice = t.Samples.Owners[0].Address, bob = t.Samples.Owners[1].Address;
        var c1 = t.Samples.Ownable.Address;
        var c2 = t.Samples.Animated.Address;
        var fresh = t.Samples.LargeImages.Address;
        t.AddOwner(alice);
        t.AddCollection(c1);
        t.AddCollection(c2);

        t.App.Tap(t.Parts.ButtonInit.UnderButtons[4]);
        var input = t.Parts.ExportInit.InputExportCode;
        Assert.True(input.ActiveSelf);
        // The keys are in reverse order, one is unknown, and a newline follows the code; the
        // import has to accept all three. c1 is already registered, fresh is not, and c2 is left
        // out.
        input.Input!.Text = Code($$"""{ "ContractAddress": ["{{c1}}", "{{fresh}}"], "OwnerAddress": "{{bob}}", "extra": 1 }""") + "\n";
        t.App.Tap(input.Find("ConfirmButton")!);
        // The import ends in the main screen, saying what it added above the refresh's progress.
        Assert.False(t.Parts.BoardInit.GrayBoard.ActiveSelf || t.Parts.OwnerInit.InputOwnerAddress.ActiveSelf || input.ActiveSelf);
        Assert.Equal((OwnerMode.Closed, ExportMode.Closed, "IMPORT"), (t.Parts.Screen.Value.Owner, t.Parts.Screen.Value.Export, t.Parts.ButtonInit.ExportButtonText.Value));
        // Both named collections are counted, although c1 was registered before the import.
        Assert.Equal("Imported 1 owner, 2 collections", t.Parts.BoardInit.HeadlineValue);
        Assert.StartsWith("Imported 1 owner, 2 collections", t.Parts.BoardInit.NoteText.Text!.Value);
        Assert.Equal(bob, t.Parts.Preferences.GetString("OwnerAddress"));
        Assert.Equal([alice, bob], t.Parts.OwnerInit.OwnerAddressList());
        // For the imported owner, c2 becomes inactive because the code does not name it; it is
        // hidden, not removed.
        Assert.Equal([c2], t.Parts.CollectionRegistry.InactiveContractAddressList(bob));
        Assert.Equal("", input.Input.Text);
        Assert.Contains("Export done", t.App.LogLines());
        // Registration of the new address is awaited first and the end of the work second, because
        // its images can be checked only after the fetch is done.
        t.App.RunUntil(() => t.Parts.CollectionRegistry.ContractAddressList().Contains(fresh), 600);
        t.App.RunUntil(() => t.Idle, 6000);
        Assert.DoesNotContain(fresh, t.Parts.CollectionRegistry.InactiveContractAddressList(bob));
        Assert.Contains(t.Parts.StorePaths.ImagePathList(bob), p => p.Contains(fresh));
    }

    /// <summary>
    /// However the code fails, the user sees the same notice, the field is emptied and no owner is
    /// registered.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("eyJPd25lckFkZHJlc3MiOiJ0ZXJyYTEvLi4ifQ==")]
    [InlineData("W10=")]
    public void A_bad_code_shows_the_error_and_registers_nothing(string code)
    {
        using var app = new AppHarness();
        app.Tap(app.Parts.ButtonInit.UnderButtons[4]);
        var input = app.Parts.ExportInit.InputExportCode;
        input.Input!.Text = code;
        app.Tap(input.Find("ConfirmButton")!);
        Assert.Equal("Export code error", app.Parts.BoardInit.NoteTextValue);
        Assert.Empty(app.Parts.OwnerInit.OwnerAddressList());
        Assert.Equal("", input.Input.Text);
    }

    /// <summary>
    /// Gives a different contract address for each number, so the export drops none of them as a
    /// repeat.
    /// </summary>
    private static string Contract(int i) => TestAddress.Contract("c" + i);

    [Theory]
    [InlineData(10, true)]
    [InlineData(25, true)]
    [InlineData(50, false)]
    public void The_qr_export_picks_a_level_that_holds_the_code_or_says_to_use_the_text_export(int collections, bool fits)
    {
        using var app = new AppHarness();
        app.Parts.Preferences.SetString("OwnerAddress", TestAddress.For("owner"));
        for (int i = 0; i < collections; i++)
        {
            // The cell is added by image path alone, so its contract address has to come from the
            // directory in that path.
            app.Parts.GridInit.AddCell(app.Parts.StorePaths.ContractDirPath(Contract(i)) + "0.png");
        }
        var export = app.Parts.ButtonInit.UnderButtons[4];
        app.Tap(export);
        app.Tap(export);
        var image = app.Parts.QRCodeGenerator.RawImage;
        // The 64 KiB check in the paste test below implies roughly 82 base64 characters or more
        // for each collection. Fifty of them need over 4,000, while the largest QR code holds
        // 2,953 bytes, so only the two smaller cases can fit.
        Assert.Equal(fits, image.ActiveInHierarchy);
        if (fits)
        {
            var texture = image.Image!.Texture!;
            Assert.Equal(app.Parts.GenerateExportCode.Build(), QRCodeReader.Decode(texture.Pixels, texture.Width, texture.Height));
        }
        else
        {
            Assert.Equal(QRCodeGenerator.TooLongNotice, app.Parts.BoardInit.NoteTextValue);
            // No texture may remain when the code does not fit, or an image that does not match
            // the notice could be shown.
            Assert.Null(image.Image!.Texture);
        }
        // The text export holds any length.
        app.Tap(export);
        // Only the first LineLength characters are compared, because the displayed text is broken
        // into lines of that length.
        Assert.StartsWith(app.Parts.GenerateExportCode.Build()[..ExportController.LineLength], app.Parts.ExportInit.OutputExportCodeText.Text!.Value);
    }

    [Fact]
    public void A_pasted_code_of_more_than_64_KiB_is_kept_whole()
    {
        using var app = new AppHarness();
        var names = Enumerable.Range(0, 800).Select(Contract).ToList();
        string code = GenerateExportCode.JsonToBase64(GenerateExportCode.Serialize(new ExportData(TestAddress.For("owner"), names)));
        // Guards the test itself: with shorter addresses the code could drop below 64 KiB and the
        // check would prove nothing.
        Assert.True(code.Length > 64 * 1024);
        app.Tap(app.Parts.ButtonInit.UnderButtons[4]);
        var input = app.Parts.ExportInit.InputExportCode;
        // The tap gives the field the focus; without it the paste would go nowhere.
        app.Tap(input);
        app.Platform.Clipboard = code;
        app.PressKey(Key.Paste);
        Assert.Equal(code, input.Input!.Text);
    }

    /// <summary>A paste past the limit is not cut into a code that then fails as malformed: the notice says it was too long.</summary>
    [Fact]
    public void A_pasted_code_over_the_limit_is_refused_as_too_long()
    {
        using var app = new AppHarness();
        app.Tap(app.Parts.ButtonInit.UnderButtons[4]);
        var input = app.Parts.ExportInit.InputExportCode;
        app.Tap(input);
        // One hundred characters past the limit. The notice must still name the length after the
        // confirm button is tapped, and the field must be empty, so no shortened code is left to
        // be confirmed again.
        app.Platform.Clipboard = new string('A', ExportController.MaxCodeLength + 100);
        app.PressKey(Key.Paste);
        app.Tap(input.Find("ConfirmButton")!);
        Assert.Equal(PasteLimit.TooLongNotice, app.Parts.BoardInit.NoteTextValue);
        Assert.Equal("", input.Input!.Text);
        Assert.Empty(app.Parts.OwnerInit.OwnerAddressList());
    }

    [Fact]
    public void Without_a_camera_the_import_offers_paste_only_and_no_scan_runs()
    {
        using var app = new AppHarness();
        // The harness starts without a camera, which is the state this test needs; others install
        // one through UseCamera.
        Assert.False(app.Parts.QRCodeReader.HasCamera);
        app.Tap(app.Parts.ButtonInit.UnderButtons[4]);
        Assert.True(app.Parts.ExportInit.InputExportCode.ActiveSelf);
        Assert.False(app.Parts.ExportInit.CameraStartButton.ActiveSelf);
        // Asked anyway (a key, a script): it says why and starts nothing.
        app.Parts.QRCodeReader.OnButtonClick();
        app.RunFrames(3);
        Assert.False(app.Parts.QRCodeReader.CameraOn);
        Assert.False(app.Parts.QRCodeReader.WebcamDisplay.ActiveSelf);
        Assert.Equal(QRCodeReader.NoCameraNotice, app.Parts.BoardInit.NoteTextValue);
    }

    [Fact]
    public void A_code_whose_owner_holds_a_slash_or_dot_is_refused()
    {
        using var app = new AppHarness();
        // A path-like text, and an address with a broken checksum: an import does no lookup to catch it.
        foreach (var owner in new[] { "terra1/x", "terra1.x", "terra194c3vs4hy6cygqtz0j5lhtpj7hy9xra3qs7d9p" })
        {
            // InputExportCode is called directly, so the exception itself is seen; through the
            // confirm button a bad code appears as a notice. The third owner differs from the
            // valid address in the scan test only in its last character, which breaks the
            // checksum.
            Assert.Throws<FormatException>(() => app.Parts.ExportInput.InputExportCode(Code($$"""{"OwnerAddress":"{{owner}}","ContractAddress":[]}""")));
        }
        Assert.Empty(app.Parts.OwnerInit.OwnerAddressList());
    }

    [Fact]
    public void The_text_code_is_copied_whole_only_while_it_is_shown()
    {
        using var app = new AppHarness();
        var export = app.Parts.ButtonInit.UnderButtons[4];
        app.Tap(export);
        app.Tap(export);
        Assert.Equal(ExportMode.QrCode, app.Parts.Screen.Value.Export);
        // The copy is called directly while the QR image is showing. It must leave the clipboard
        // untouched, which is why null is expected.
        app.App.Parts.ExportCodeCopy.OnButtonClick();
        Assert.Null(app.Platform.Clipboard);
        app.Tap(export);
        Assert.Equal(ExportMode.Text, app.Parts.Screen.Value.Export);
        app.Tap(app.Parts.ExportInit.CopyButton);
        // The clipboard gets the code as built, without the line breaks of the displayed text.
        Assert.Equal(app.Parts.GenerateExportCode.Build(), app.Platform.Clipboard);
        Assert.Equal("Copied", app.Parts.BoardInit.NoteTextValue);
    }

    [Fact]
    public void The_qr_image_reads_back_as_the_code_and_toggles_size_only_in_the_qr_export()
    {
        using var app = new AppHarness();
        var export = app.Parts.ButtonInit.UnderButtons[4];
        app.Tap(export);
        app.Tap(export);
        var image = app.Parts.QRCodeGenerator.RawImage;
        var texture = image.Image!.Texture!;
        // Point filtering keeps the edges of the modules sharp when the image is scaled.
        Assert.Equal((1024, 1024, FilterMode.Point), (texture.Width, texture.Height, texture.Filter));
        Assert.Equal(app.Parts.GenerateExportCode.Build(), QRCodeReader.Decode(texture.Pixels, texture.Width, texture.Height));

        var group = app.Parts.QRCodeGenerator.ExportUI;
        // The normal scale is remembered here, because leaving the QR export and calling Reduction
        // must both return to it.
        float scaled = group.LocalScale.X;
        app.Tap(image);
        Assert.True(app.Parts.QRCodeGenerator.Enlarged);
        Assert.Equal(1, group.LocalScale.X);
        Assert.Equal(540, image.Size.X);
        app.Tap(export);
        Assert.False(app.Parts.QRCodeGenerator.Enlarged);
        Assert.Equal(scaled, group.LocalScale.X, 5);
        Assert.Equal(ExportMode.Text, app.Parts.Screen.Value.Export);
        // In the text export a click must not enlarge the image, and Reduction on an image that is
        // not enlarged must change nothing.
        app.Parts.QRCodeGenerator.OnButtonClick();
        Assert.False(app.Parts.QRCodeGenerator.Enlarged);
        app.Parts.QRCodeGenerator.Reduction();
        Assert.Equal(scaled, group.LocalScale.X, 5);
    }

    /// <summary>
    /// One portrait and one landscape canvas, so that the width is the limit in the first case and
    /// the height in the second.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1200, 700)]
    public void The_enlarged_qr_image_is_as_large_as_fits_and_stays_inside_the_canvas(int width, int height)
    {
        using var app = new AppHarness(width: width, height: height);
        // The portrait footer's button and the wide layout's menu open the same panel.
        app.Parts.Buttons.OpenExport(ExportMode.QrCode);
        app.RunFrames();
        var image = app.Parts.QRCodeGenerator.RawImage;
        app.Tap(image);
        Assert.True(app.Parts.QRCodeGenerator.Enlarged);
        // World positions are measured from the canvas centre, so centre distance plus half the
        // side may reach half the canvas. The extra 0.5 allows for rounding. The side itself must
        // be 405 to 540.5 on the portrait canvas and 525 to 700.5 on the landscape one.
        var at = image.WorldTransform().Position;
        float side = image.Size.X * image.WorldTransform().Scale.X;
        Assert.InRange(MathF.Abs(at.X) + side / 2, 0, width / 2f + 0.5f);
        Assert.InRange(MathF.Abs(at.Y) + side / 2, 0, height / 2f + 0.5f);
        // As wide as a portrait canvas; in landscape only the height limits it.
        Assert.InRange(side, MathF.Min(width, height) * 0.75f, MathF.Min(width, height) + 0.5f);
    }

    /// <summary>
    /// Returns the same texture on each call, whether started or not; Start and Stop only flip the
    /// flag. The rotation is what the device would report, in degrees.
    /// </summary>
    private sealed class FakeCamera(Texture picture, int rotation) : ICamera
    {
        public bool IsRunning { get; private set; }

        public int RotationDegrees => rotation;

        public void Start() => IsRunning = true;

        public void Stop() => IsRunning = false;

        public Texture? CurrentFrame() => picture;
    }

    /// <summary>
    /// A reported 90 is undone by turning the display by -90, while for a reported 180 the display
    /// stays at 0.
    /// </summary>
    [Theory]
    [InlineData(90, -90)]
    [InlineData(180, 0)]
    public void A_scan_imports_the_code_it_reads_and_turns_the_picture_upright(int reported, float rotation)
    {
        using var app = new AppHarness();
        string code = Code("""{"OwnerAddress":"terra194c3vs4hy6cygqtz0j5lhtpj7hy9xra3qs7d9n","ContractAddress":[]}""");
        var reader = app.Parts.QRCodeReader;
        reader.UseCamera(new FakeCamera(QRCodeGenerator.GenerateQRCodeTexture(code, 300, 300)!, reported));
        app.Tap(app.Parts.ButtonInit.UnderButtons[4]);
        app.Tap(app.Parts.ExportInit.CameraStartButton);
        // Checked before the scan is awaited, as the rotation must be right while the picture is
        // still on show.
        Assert.Equal(rotation, reader.WebcamDisplay.RotationZ);
        // The picture is decoded on a worker, so the scan ends a few frames later.
        app.RunUntil(() => !reader.CameraOn, 600);
        // A finished scan imports by itself, without the confirm button, and closes the import
        // panel with its camera button.
        Assert.Equal(["terra194c3vs4hy6cygqtz0j5lhtpj7hy9xra3qs7d9n"], app.Parts.OwnerInit.OwnerAddressList());
        Assert.Equal("QR Code: " + code, reader.ResultText.Text!.Value);
        Assert.False(app.Parts.ExportInit.CameraStartButton.ActiveSelf);
        Assert.False(app.Parts.ExportInit.InputExportCode.ActiveSelf);
    }

    [Fact]
    public void A_new_layout_keeps_the_camera_on_the_closed_import_button()
    {
        using var app = new AppHarness();
        // A blank picture is enough: the camera only has to exist, and it is not started here.
        app.Parts.QRCodeReader.UseCamera(new FakeCamera(new Texture(8, 8, new byte[8 * 8 * 4]), 0));
        app.RunFrames(2);
        var bi = app.Parts.ButtonInit;
        Assert.Same(bi.CameraButtonSprite, bi.ExportButton.Sprite);

        // The new size takes effect through Relayout.Apply. `bi` was fetched before it and is read
        // again after it, so the same object must reflect the new layout and keep the camera
        // sprite instead of falling back to the one used without a camera.
        app.Platform.RequestCanvasSize(720, 1280);
        Relayout.Apply(app.App);
        app.RunFrames(2);
        Assert.Same(bi.CameraButtonSprite, bi.ExportButton.Sprite);
        Assert.Equal(Buttons.ImportTooltip(camera: true), bi.UnderButtons[4].Button!.Tooltip);
    }

    [Fact]
    public void A_scanned_text_that_is_no_code_shows_the_reading_error()
    {
        using var app = new AppHarness();
        // The picture is a valid QR code, so decoding succeeds and the failure comes from its
        // text, which is no export code.
        app.Parts.QRCodeReader.UseCamera(new FakeCamera(QRCodeGenerator.GenerateQRCodeTexture("hello there", 200, 200)!, 0));
        app.Tap(app.Parts.ButtonInit.UnderButtons[4]);
        app.Tap(app.Parts.ExportInit.CameraStartButton);
        app.RunUntil(() => app.Parts.BoardInit.NoteTextValue == "QR code reading error", 600);
        Assert.Empty(app.Parts.OwnerInit.OwnerAddressList());

        // Switching the camera off with its button brings the paste field back.
        app.Parts.QRCodeReader.UseCamera(new FakeCamera(new Texture(64, 64, new byte[64 * 64 * 4]), 0));
        // Closes whatever panel is open, so that the next tap opens the import again instead of
        // moving on to the QR export. The blank picture set before it keeps the new scan from
        // ending by itself.
        app.Parts.Buttons.HideAll();
        app.Tap(app.Parts.ButtonInit.UnderButtons[4]);
        app.Tap(app.Parts.ExportInit.CameraStartButton);
        Assert.False(app.Parts.ExportInit.InputExportCode.ActiveSelf);
        // The camera button is a toggle: the first tap replaced the paste field with the camera,
        // and this one switches the camera off.
        app.Tap(app.Parts.ExportInit.CameraStartButton);
        Assert.True(app.Parts.ExportInit.InputExportCode.ActiveSelf);
    }
}
