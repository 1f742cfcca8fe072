using System.Globalization;
using System.Runtime.InteropServices;

namespace RingMerge.Bench;

/// <summary>
/// CPU time spent by other processes, read from /proc (Linux only; elsewhere zero), so a run can
/// say which of the processes sharing the machine's cores was busy.
/// </summary>
internal static class ProcessCpu
{
    private const int ClockTicksName = 2; // _SC_CLK_TCK
    private static readonly Lazy<double> _ticksPerSecond = new(() => OperatingSystem.IsLinux() && sysconf(ClockTicksName) is > 0 and var ticks ? ticks : 100);

    /// <summary>User and system time of one process so far.</summary>
    public static TimeSpan Of(int processId) =>
        Read(processId) is { } stat ? Ticks(stat.User + stat.System) : TimeSpan.Zero;

    /// <summary>
    /// A server and its worker processes: the parent's own time, the time of the workers that
    /// have ended, and that of the ones still running.
    /// </summary>
    public static TimeSpan OfTree(int parentId)
    {
        if (Read(parentId) is not { } parent)
            return TimeSpan.Zero;
        var ticks = parent.User + parent.System + parent.ChildrenUser + parent.ChildrenSystem;
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out var id) &&
                Read(id) is { } stat && stat.ParentId == parentId)
            {
                ticks += stat.User + stat.System;
            }
        }
        return Ticks(ticks);
    }

    /// <summary>CPU time the whole machine has spent busy so far, summed over its cores, whoever used it.</summary>
    public static TimeSpan MachineBusy()
    {
        try
        {
            // "cpu  user nice system idle iowait irq softirq steal ...": busy is all but idle and iowait.
            var fields = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            long Field(int index) => long.Parse(fields[index], CultureInfo.InvariantCulture);
            return Ticks(Field(1) + Field(2) + Field(3) + Field(6) + Field(7) + Field(8));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return TimeSpan.Zero;
        }
    }

    private static TimeSpan Ticks(long ticks) => TimeSpan.FromSeconds(ticks / _ticksPerSecond.Value);

    private static Stat? Read(int processId)
    {
        string text;
        try
        {
            text = File.ReadAllText($"/proc/{processId}/stat");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // gone, or not Linux
        }
        // The name in brackets may hold spaces; the fields after it do not. The first of them is field 3.
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        long Field(int number) => long.Parse(fields[number - 3], CultureInfo.InvariantCulture);
        return new Stat((int)Field(4), Field(14), Field(15), Field(16), Field(17));
    }

    private readonly record struct Stat(int ParentId, long User, long System, long ChildrenUser, long ChildrenSystem);

    [DllImport("libc")]
    private static extern long sysconf(int name);
}
