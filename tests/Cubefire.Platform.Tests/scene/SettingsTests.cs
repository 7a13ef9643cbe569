/*
 * Checks a settings store kept in a JSON file, and credentials kept in a folder, by writing
 * through one object and reading back through a second one opened on the same path. Values keep
 * their kind (integer, float or text), so a getter of another kind falls back to its default. Some
 * tests write raw JSON first, to see which forms are accepted, which are set aside as damaged and
 * which region addresses are refused. Tests that make a TestWorld also cover the static
 * StoredSettings access and the saving that a world does without being asked.
 */
namespace Cubefire.Platform.Tests.scene;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so cases never share this folder or the
    /// settings file in it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("cubefire-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The store puts its side files next to this one, by adding ".tmp" or ".damaged" to the same
    /// path.
    /// </summary>
    private string FilePath => Path.Combine(_folder, "settings.json");

    [Fact]
    public void Values_survive_a_save_and_reopen_with_their_kinds()
    {
        var store = SettingsStore.Open(FilePath);
        store.SetInt("Kills", 42);
        store.SetFloat("sens", 2.5f);
        // Non-ASCII letters, separators and quotes come back intact only if both the encoding and
        // the escaping hold.
        store.SetString("PlayerName", "Zoë ; | \"quoted\"");
        store.SetInt("Level", 3);
        store.DeleteKey("Level");
        store.Save();

        var reopened = SettingsStore.Open(FilePath);
        Assert.Equal(42, reopened.GetInt("Kills"));
        Assert.Equal(2.5f, reopened.GetFloat("sens"));
        Assert.Equal("Zoë ; | \"quoted\"", reopened.GetString("PlayerName"));
        Assert.False(reopened.HasKey("Level"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// Kinds are not converted: "sens" holds 2.5, yet GetInt gives 0 and not a truncated 2.
    /// </summary>
    [Theory]
    [InlineData("Missing", 0, 0f, "")]
    [InlineData("Kills", 42, 0f, "")]   // an integer read as a float or text gives the default
    [InlineData("sens", 0, 2.5f, "")]
    public void Reads_of_absent_or_other_kinds_give_defaults(string key, int asInt, float asFloat, string asText)
    {
        var store = SettingsStore.InMemory();
        store.SetInt("Kills", 42);
        store.SetFloat("sens", 2.5f);
        Assert.Equal(asInt, store.GetInt(key));
        Assert.Equal(asFloat, store.GetFloat(key));
        Assert.Equal(asText, store.GetString(key));
    }

    /// <summary>
    /// The rows are broken syntax, a missing "values", an entry of unknown kind, a nested object in
    /// the flat form, an array as the root, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"version\":1}")]
    [InlineData("{\"version\":1,\"values\":{\"x\":{\"colour\":1}}}")]
    [InlineData("{\"region.us\":{\"host\":\"a\"}}")]
    [InlineData("[\"region.us\"]")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_and_the_game_starts_from_defaults(string content)
    {
        File.WriteAllText(FilePath, content);
        var errors = new List<string>();
        void Capture(LogLine line)
        {
            // The event is static, so lines from tests running in parallel can arrive here, also
            // on other threads. The path is unique to this case and picks out its own lines; the
            // lock guards the list.
            if (line.Level == LogLevel.Error && line.Text.Contains(FilePath))
                lock (errors)
                    errors.Add(line.Text);
        }
        Log.LineWritten += Capture;
        SettingsStore store;
        try
        {
            store = SettingsStore.Open(FilePath);
        }
        finally
        {
            // Unsubscribing in finally keeps the handler from outliving the test when Open throws.
            Log.LineWritten -= Capture;
        }
        // The world makes this store the one behind StoredSettings, which the lines below read,
        // change and save.
        using var world = new TestWorld(store);
        Assert.Equal(0, StoredSettings.GetInt("Kills"));
        Assert.True(File.Exists(FilePath + ".damaged"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".damaged"));
        Assert.Single(errors);

        StoredSettings.SetInt("Kills", 1);
        StoredSettings.Save();
        Assert.Equal(1, SettingsStore.Open(FilePath).GetInt("Kills"));
    }

    [Fact]
    public void A_flat_file_written_by_hand_is_read_and_saved_back_in_the_game_form()
    {
        // The spelling of a number decides its kind: 15056 and -3 become integers, 15.0 and 2.5e0
        // become floats.
        File.WriteAllText(FilePath, """
            {
              "region.us": "play.example.net:5056",
              "lan.port": 15056,
              "net.sendRate": 15.0,
              "sens": 2.5e0,
              "Kills": -3
            }
            """);

        var store = SettingsStore.Open(FilePath);
        Assert.Equal("play.example.net:5056", store.GetString("region.us"));
        Assert.Equal((15056, -3), (store.GetInt("lan.port"), store.GetInt("Kills")));
        Assert.Equal((15f, 2.5f), (store.GetFloat("net.sendRate"), store.GetFloat("sens")));
        Assert.False(File.Exists(FilePath + ".damaged"));
        // "eu" is not in the file and resolves to the local default, while "us" is split at the
        // colon into host and port.
        Assert.Equal(("127.0.0.1", 5056), new Cubefire.Platform.Net.RegionTable(store).Resolve("eu"));
        Assert.Equal(("play.example.net", 5056), new Cubefire.Platform.Net.RegionTable(store).Resolve("us"));

        store.SetInt("Kills", 4);
        store.Save();
        var reopened = SettingsStore.Open(FilePath);
        // Reading 15 as a float after the save shows that a whole-valued float is not turned into
        // an integer on the way.
        Assert.Equal((4, 15f, "play.example.net:5056"), (reopened.GetInt("Kills"), reopened.GetFloat("net.sendRate"), reopened.GetString("region.us")));
        Assert.Contains("\"version\"", File.ReadAllText(FilePath));
    }

    /// <summary>
    /// Refused are a bare number, a host without a port, the ports 0 and 70000 (the highest is
    /// 65535), and empty text.
    /// </summary>
    [Theory]
    [InlineData("5")]
    [InlineData("\"play.example.net\"")]
    [InlineData("\"play.example.net:0\"")]
    [InlineData("\"play.example.net:70000\"")]
    [InlineData("\"\"")]
    public void A_region_setting_that_is_no_address_is_refused_by_name_and_moves_nothing(string value)
    {
        File.WriteAllText(FilePath, $$"""{ "region.us": {{value}}, "region.eu": "10.1.2.3:5056" }""");
        var store = SettingsStore.Open(FilePath);
        using var world = new TestWorld(store);

        var configured = Cubefire.Platform.Net.RegionTable.Configured(store);

        // One bad entry does not cost the others: "eu" is still listed, and "us" falls back to the
        // default address below.
        Assert.Equal([("eu", "10.1.2.3:5056")], configured);
        Assert.Contains(world.Errors, e => e.Contains("\"region.us\"") && e.Contains("host:port"));
        Assert.Equal(("127.0.0.1", 5056), new Cubefire.Platform.Net.RegionTable(store).Resolve("us"));
    }

    [Fact]
    public void The_world_saves_changed_settings_by_itself()
    {
        using (var world = new TestWorld(SettingsStore.Open(FilePath)))
        {
            StoredSettings.SetString("RoomName", "Room 4711");
            // Nothing calls Save here; sixty frames are enough for the world to write the change
            // on its own.
            world.Step(60);
            Assert.Equal("Room 4711", SettingsStore.Open(FilePath).GetString("RoomName"));
            StoredSettings.SetInt("GamePlays", 9);
        }
        // Disposing the World writes what the last frames changed.
        Assert.Equal(9, SettingsStore.Open(FilePath).GetInt("GamePlays"));
    }

    [Fact]
    public void Protected_credentials_round_trip_without_the_secret_in_the_clear()
    {
        var store = new ProtectedCredentials(_folder);
        store.Write("password", "hunter2-secret");
        var reopened = new ProtectedCredentials(_folder);
        Assert.Equal("hunter2-secret", reopened.Read("password"));
        // Looks through whatever files the store left, so the test does not depend on their names
        // or layout.
        foreach (var file in Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain("hunter2-secret", File.ReadAllText(file));
        reopened.Delete("password");
        Assert.Null(new ProtectedCredentials(_folder).Read("password"));
    }
}
