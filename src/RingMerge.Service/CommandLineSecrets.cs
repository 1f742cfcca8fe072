namespace RingMerge.Service;

/// <summary>Settings that must never come from the command line, where any user can list them.</summary>
internal static class CommandLineSecrets
{
    /// <returns>The setting found among the arguments, or null.</returns>
    public static string? Find(IEnumerable<string> args)
    {
        foreach (var arg in args)
        {
            if (!arg.StartsWith('-') && !arg.StartsWith('/'))
                continue;
            // "--Service:Postgres:ConnectionString=…", "/Service__Postgres__ConnectionString …",
            // "--connection-string …": any spelling the configuration reader would accept.
            var name = arg.TrimStart('-', '/').Split('=', 2)[0].Replace("__", ":", StringComparison.Ordinal);
            var leaf = name[(name.LastIndexOf(':') + 1)..].Replace("-", "", StringComparison.Ordinal);
            if (leaf.Equals("ConnectionString", StringComparison.OrdinalIgnoreCase))
                return "The PostgreSQL connection string";
        }
        return null;
    }
}
