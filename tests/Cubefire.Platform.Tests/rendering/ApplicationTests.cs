/*
 * Checks which addresses Application hands to the URL opener and how the quality level behaves at
 * both ends of its range. The opener is static, so the URL test swaps in a recorder and restores
 * the earlier one afterwards.
 */
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.rendering;

public class ApplicationTests
{
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<Uri> Opened { get; } = [];
        public void Open(Uri address) => Opened.Add(address);
    }

    [Theory]
    [InlineData("https://example.org/games?id=7&x=a b", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.org; rm -rf /", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened_and_they_go_as_one_argument(string url, bool opened)
    {
        using var world = new TestWorld();
        var opener = new RecordingOpener();
        // The finally block puts this opener back even when an assertion throws, so later tests
        // don't run against the recorder.
        var previous = Application.UrlOpener;
        Application.UrlOpener = opener;
        try
        {
            Assert.Equal(opened, Application.OpenURL(url));
            // The return value and the call must agree: a refused address returns false and never
            // reaches the opener.
            Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
            if (opened)
                Assert.StartsWith("http", opener.Opened[0].AbsoluteUri);
        }
        finally
        {
            Application.UrlOpener = previous;
        }
    }

    [Fact]
    public void Quality_levels_have_names_and_stop_at_the_ends()
    {
        using var world = new TestWorld();
        Assert.Contains("Low", QualitySettings.names);
        Assert.Contains("Medium", QualitySettings.names);
        Assert.Contains("High", QualitySettings.names);
        QualitySettings.SetQualityLevel(0);
        QualitySettings.DecreaseLevel();
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        // 99 lies past the last level, so this step and the increase after it must together end on
        // the last index.
        QualitySettings.SetQualityLevel(99);
        QualitySettings.IncreaseLevel();
        Assert.Equal(QualitySettings.names.Length - 1, QualitySettings.GetQualityLevel());
        Assert.True(QualityState.Levels[0].ResolutionScale < QualityState.Levels[^1].ResolutionScale);
    }
}
