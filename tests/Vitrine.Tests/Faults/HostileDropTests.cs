using System.Text;

namespace Vitrine.Tests.Faults;

/// <summary>
/// Files a stranger can hand over to be dropped onto the window, one per row: each ends in a
/// notice that says why it was not imported, registers nothing, and leaves the drop import free.
/// </summary>
public sealed class HostileDropTests
{
    private const string NotRegular = "Cannot import this file: it is not a regular file";

    public static TheoryData<string, string> Files => new()
    {
        // No writer ever comes: opening it for reading would block for good.
        { "a pipe without a writer", NotRegular },
        { "/dev/zero", NotRegular },
        { "/dev/urandom", NotRegular },
        { "a directory", NotRegular },
        { "a PNG that cannot be decoded", "Cannot import this file: the picture cannot be decoded" },
        { "a text file over 1 MiB", "Cannot import this file: a text code is at most 1 MiB" },
        { "a code over the paste limit", PasteLimit.TooLongNotice },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_hostile_dropped_file_is_refused_with_a_notice_and_the_next_drop_imports(string file, string notice)
    {
        using var app = new AppHarness();
        string path = Path.Combine(app.DataDirectory, "dropped");
        switch (file)
        {
            case "a pipe without a writer":
                MakeFifo(path);
                break;
            case "a directory":
                Directory.CreateDirectory(path);
                break;
            case "a PNG that cannot be decoded":
                File.WriteAllBytes(path, [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4, 5]);
                break;
            case "a text file over 1 MiB":
                File.WriteAllText(path, new string('A', (int)DroppedFileImport.MaxCodeBytes + 1));
                break;
            case "a code over the paste limit":
                File.WriteAllText(path, new string('A', ExportController.MaxCodeLength + 4));
                break;
            default:
                path = file;
                break;
        }
        Drop(app, path, () => app.Parts.BoardInit.NoteTextValue == notice);
        Assert.Empty(app.Parts.OwnerInit.OwnerAddressList());

        // The import is free again: a good code dropped next is imported.
        string code = Convert.ToBase64String(Encoding.UTF8.GetBytes(GenerateExportCode.Serialize(new ExportData(TestAddress.For("next"), []))));
        string good = Path.Combine(app.DataDirectory, "code.txt");
        File.WriteAllText(good, code);
        Drop(app, good, () => app.LogLines().Contains("Export done"));
        Assert.Equal([TestAddress.For("next")], app.Parts.OwnerInit.OwnerAddressList());
    }

    private static void Drop(AppHarness app, string file, Func<bool> done)
    {
        app.Platform.Enqueue(i => i.DroppedFiles.Add(file));
        app.RunUntil(done, 600, "the drop's notice");
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
