namespace RingMerge.Service;

/// <summary>
/// The secret key read from a file, so it need not stand on a command line (which every user of
/// the machine can read) or in the environment. Errors name the file, never its text.
/// </summary>
public static class SecretKeyFile
{
    public static string Read(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"The secret key file {path} cannot be read ({e.GetType().Name}).", e);
        }
        var secret = text.TrimEnd('\r', '\n');
        if (secret.Length == 0) throw new InvalidOperationException($"The secret key file {path} is empty.");
        return secret;
    }
}
