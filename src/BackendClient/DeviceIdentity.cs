namespace Holdout.Backend.Client;

/// <summary>A unique identifier for this device, generated once and kept in a file of the data folder.</summary>
public static class DeviceIdentity
{
    public const string FileName = "device-id";

    public static string LoadOrCreate(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        string file = Path.Combine(dataFolder, FileName);
        if (File.Exists(file) && File.ReadAllText(file).Trim() is { Length: >= 16 } existing) return existing;
        string id = Guid.NewGuid().ToString("N");
        string temp = file + "." + Environment.ProcessId + ".tmp";
        File.WriteAllText(temp, id);
        try
        {
            File.Move(temp, file, overwrite: false);
            return id;
        }
        catch (IOException)
        {
            File.Delete(temp);
            return File.ReadAllText(file).Trim();
        }
    }
}
