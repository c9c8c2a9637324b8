/*
 * Checks the rules a file choice must pass before the open dialog returns it. A static Chooser
 * delegate takes the place of the user, and Show applies the request's filter, folder, default
 * extension and length limit to its answer. Real files in a temporary directory back the checks
 * for existence.
 */
using Engine.Dialogs;

namespace Engine.Tests.Dialogs;

public sealed class FileOpenDialogTests : EngineTest
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("dialog");

    public override void Dispose()
    {
        base.Dispose();
        _dir.Delete(true);
    }

    /// <summary>
    /// The filter and default extension are in upper case on purpose, so that a file ending in .jpg
    /// tests matching without regard to case.
    /// </summary>
    private FileOpenRequest Request(int maxLength = 256) => new(new[] { "*.JPG" }, _dir.FullName, "JPG", true, true, maxLength);

    private string? Choose(string? choice, FileOpenRequest? request = null)
    {
        FileOpenDialog.Chooser = _ => choice;
        return FileOpenDialog.Show(request ?? Request());
    }

    [Fact]
    public void A_chosen_existing_file_matching_the_filter_without_regard_to_case_is_returned()
    {
        var path = Path.Combine(_dir.FullName, "pic.jpg");
        File.WriteAllBytes(path, new byte[] { 1 });
        Assert.Equal(path, Choose(path));
        // A bare name is resolved against the request's folder and comes back as a full path.
        Assert.Equal(path, Choose("pic.jpg"));
    }

    [Fact]
    public void The_default_extension_is_added_to_a_name_without_one()
    {
        var path = Path.Combine(_dir.FullName, "shot.JPG");
        File.WriteAllBytes(path, new byte[] { 1 });
        // The extension is added as the request spells it, so "shot" becomes "shot.JPG".
        Assert.Equal(path, Choose(Path.Combine(_dir.FullName, "shot")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("missing.jpg")]
    [InlineData("no-such-folder/a.jpg")]
    [InlineData("note.txt")]
    public void A_cancel_or_a_choice_against_the_rules_gives_nothing(string? choice)
    {
        // The file exists, so "note.txt" can be refused only by the filter and not for being
        // absent.
        File.WriteAllText(Path.Combine(_dir.FullName, "note.txt"), "x");
        Assert.Null(Choose(choice));
    }

    [Fact]
    public void A_path_longer_than_the_buffer_gives_nothing()
    {
        var path = Path.Combine(_dir.FullName, new string('a', 40) + ".jpg");
        File.WriteAllBytes(path, new byte[] { 1 });
        // The path must be strictly shorter than maxLength: a limit equal to its length is
        // refused, and one more is enough.
        Assert.Null(Choose(path, Request(maxLength: path.Length)));
        Assert.Equal(path, Choose(path, Request(maxLength: path.Length + 1)));
    }

    [Fact]
    public void The_chooser_is_asked_with_the_request()
    {
        FileOpenRequest? asked = null;
        FileOpenDialog.Chooser = r =>
        {
            asked = r;
            // Null acts as a cancel, so Show ends without looking at any file.
            return null;
        };
        var request = Request();
        FileOpenDialog.Show(request);
        Assert.Same(request, asked);
    }
}
