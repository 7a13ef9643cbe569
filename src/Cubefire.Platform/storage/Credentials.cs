using System.Text.Json;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.Extensions.DependencyInjection;

namespace Cubefire.Platform.Storage;

/// <summary>Secrets the player asked the game to remember (the account password), never kept in plain settings.</summary>
public interface ICredentialStore
{
    string? Read(string name);
    void Write(string name, string secret);
    void Delete(string name);
}

/// <summary>Secrets held in memory only: for tests and for machines without a data folder.</summary>
public sealed class MemoryCredentials : ICredentialStore
{
    private readonly Dictionary<string, string> _secrets = new(StringComparer.Ordinal);

    public string? Read(string name) => _secrets.TryGetValue(name, out var s) ? s : null;
    public void Write(string name, string secret) => _secrets[name] = secret;
    public void Delete(string name) => _secrets.Remove(name);
}

/// <summary>
/// Secrets encrypted with keys kept in the data folder (the "keys" subfolder), stored as one small JSON file of
/// protected texts. Both files are made readable by the owner only where the system allows it.
/// </summary>
public sealed class ProtectedCredentials : ICredentialStore
{
    private readonly string _file;
    private readonly IDataProtector _protector;
    private readonly Dictionary<string, string> _protected;

    public ProtectedCredentials(string dataFolder)
    {
        var keys = Directory.CreateDirectory(Path.Combine(dataFolder, "keys"));
        OwnerOnly(keys.FullName, directory: true);
        var services = new ServiceCollection();
        services.AddDataProtection().SetApplicationName("Cubefire").PersistKeysToFileSystem(keys);
        using var provider = services.BuildServiceProvider();
        _protector = provider.GetRequiredService<IDataProtectionProvider>().CreateProtector("Cubefire.Credentials.v1");
        _file = Path.Combine(dataFolder, "credentials.json");
        _protected = LoadFile(_file);
    }

    public string? Read(string name)
    {
        if (!_protected.TryGetValue(name, out var sealedText))
            return null;
        try
        {
            return _protector.Unprotect(sealedText);
        }
        catch (System.Security.Cryptography.CryptographicException)
        {
            // Keys lost or replaced: the secret is gone, which only means the player types it again.
            Log.Error($"Remembered credential '{name}' could not be unlocked and was forgotten");
            Delete(name);
            return null;
        }
    }

    public void Write(string name, string secret)
    {
        _protected[name] = _protector.Protect(secret);
        SaveFile();
    }

    public void Delete(string name)
    {
        if (_protected.Remove(name))
            SaveFile();
    }

    private static Dictionary<string, string> LoadFile(string file)
    {
        if (!File.Exists(file))
            return new(StringComparer.Ordinal);
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file)) ?? new(StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            Log.Error($"Remembered credentials in {file} could not be read; starting without them");
            return new(StringComparer.Ordinal);
        }
    }

    private void SaveFile()
    {
        var temporary = _file + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(_protected));
        OwnerOnly(temporary, directory: false);
        File.Move(temporary, _file, overwrite: true);
    }

    private static void OwnerOnly(string path, bool directory)
    {
        if (OperatingSystem.IsWindows())
            return;
        File.SetUnixFileMode(path, directory
            ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            : UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
