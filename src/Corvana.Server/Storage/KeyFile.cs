using System.Security.Cryptography;

namespace Corvana.Server.Storage;

/// <summary>A 32-byte secret kept in a file of the data folder, made on first use, readable by its owner only.</summary>
public static class KeyFile
{
    public static byte[] LoadOrCreate(string path, string damaged)
    {
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            if (existing.Length >= 32)
                return existing;
            throw new InvalidDataException(damaged);
        }

        var key = RandomNumberGenerator.GetBytes(32);
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        // owner-only from the moment it exists: a mode set after opening would let another user open it first
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        File.Delete(temp); // a leftover from a crash keeps its old mode, whatever UnixCreateMode says
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(key);
            stream.Flush(true);
        }
        try
        {
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // another server process on the same folder won the race: use its key
            File.Delete(temp);
            return File.ReadAllBytes(path);
        }
        return key;
    }
}
