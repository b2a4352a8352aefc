using System.Security.Cryptography;
using Microsoft.Extensions.Configuration;

namespace Holdout;

/// <summary>
/// The secret with which the backend signs room-service tokens and the room service checks them.
/// Taken from the setting "Realtime:TokenSecret", else from the data folder, where it is generated on
/// first start (readable only by the user). Never logged.
/// </summary>
public static class SharedSecret
{
    public const string SettingKey = "Realtime:TokenSecret";
    public const string FileName = "realtime-token.secret";

    public static string RealtimeTokenSecret(IConfiguration config, string dataFolder)
    {
        var configured = config[SettingKey];
        if (!string.IsNullOrWhiteSpace(configured)) return configured.Trim();
        Directory.CreateDirectory(dataFolder);
        string file = Path.Combine(dataFolder, FileName);
        if (File.Exists(file))
        {
            var existing = File.ReadAllText(file).Trim();
            if (existing.Length >= 32) return existing;
        }
        string secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        string temp = file + "." + Environment.ProcessId + ".tmp";
        File.WriteAllText(temp, secret);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        try
        {
            File.Move(temp, file, overwrite: false);
            return secret;
        }
        catch (IOException)
        {
            // Another process created it first: use theirs, so both sides agree.
            File.Delete(temp);
            return File.ReadAllText(file).Trim();
        }
    }
}
