/*
 * Checks which font files FontSet.FindFiles picks for the three faces, and that the build output
 * really contains them. The search takes a folder and a test for whether a path exists. The table
 * test passes a made-up list of present files, so its result does not depend on the machine, while
 * the build test looks at the disk.
 */
using Cubefire.Desktop.Interface;

namespace Cubefire.Desktop.Tests.Interface;

public class FontSetTests
{
    private const string Bundled = "/opt/game/fonts";
    private const string SystemSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string SystemBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    private const string SystemMono = "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf";
    private const string LiberationSans = "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf";

    /// <summary>
    /// Results come in the order regular, bold, mono, and null marks a face with no file. In
    /// "system only" Liberation serves as the regular face, bold is found as DejaVu, and mono stays
    /// null.
    /// </summary>
    public static TheoryData<string, string[], string?[]> Machines => new()
    {
        // The shipped fonts win over the system's, so every machine draws the same faces.
        {
            "bundled and system", [Bundled + "/DejaVuSans.ttf", Bundled + "/DejaVuSans-Bold.ttf", Bundled + "/DejaVuSansMono.ttf", SystemSans, SystemBold, SystemMono],
            [Bundled + "/DejaVuSans.ttf", Bundled + "/DejaVuSans-Bold.ttf", Bundled + "/DejaVuSansMono.ttf"]
        },
        // A machine with none of the system fonts still gets real fonts, not the tiny built-in one.
        {
            "bundled only", [Bundled + "/DejaVuSans.ttf", Bundled + "/DejaVuSans-Bold.ttf", Bundled + "/DejaVuSansMono.ttf"],
            [Bundled + "/DejaVuSans.ttf", Bundled + "/DejaVuSans-Bold.ttf", Bundled + "/DejaVuSansMono.ttf"]
        },
        // A folder that lost its fonts falls back face by face to the system.
        { "system only", [LiberationSans, SystemBold], [LiberationSans, SystemBold, null] },
        { "nothing", [], [null, null, null] },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Each_face_takes_the_bundled_file_then_the_system_one(string machine, string[] present, string?[] expected)
    {
        var files = FontSet.FindFiles(Bundled, present.Contains);
        Assert.True(expected.SequenceEqual(files), $"{machine}: got {string.Join(", ", files)}");
    }

    [Fact]
    public void The_build_ships_a_TrueType_file_for_every_face_and_its_licence()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "fonts");
        // Paths outside the build folder are reported as absent. Otherwise an installed system
        // font could stand in for a file missing from the build.
        var files = FontSet.FindFiles(folder, path => path.StartsWith(folder, StringComparison.Ordinal) && File.Exists(path));
        foreach (var file in files)
        {
            Assert.NotNull(file);
            var head = new byte[4];
            // ReadExactly throws on a file shorter than four bytes, so an empty font file fails
            // here.
            using (var stream = File.OpenRead(file))
                stream.ReadExactly(head);
            // These four bytes open a font file with TrueType outlines.
            Assert.Equal(new byte[] { 0, 1, 0, 0 }, head);
        }
        Assert.Contains("Bitstream", File.ReadAllText(Path.Combine(folder, "LICENSE-DejaVu.txt")));
    }
}
