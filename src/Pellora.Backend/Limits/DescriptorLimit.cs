using System.Runtime.InteropServices;

namespace Pellora.Backend.Limits;

/// <summary>
/// The process's open-file limit. Every connection holds a descriptor, so the connection limits have to
/// fit under it: a process that runs out of descriptors cannot even open its own files any more.
/// </summary>
internal static partial class DescriptorLimit
{
    private const int LinuxNoFile = 7;
    private const int MacNoFile = 8;

    /// <summary>
    /// Raises the soft limit to the hard one where the system allows it and returns the limit in force;
    /// null where there is no such limit (Windows) or it cannot be read.
    /// </summary>
    public static long? RaiseToHardLimit()
    {
        int resource;
        if (OperatingSystem.IsLinux())
        {
            resource = LinuxNoFile;
        }
        else if (OperatingSystem.IsMacOS())
        {
            resource = MacNoFile;
        }
        else
        {
            return null;
        }

        try
        {
            if (GetLimit(resource, out var limit) != 0)
            {
                return null;
            }

            if (limit.Current < limit.Maximum)
            {
                // macOS refuses an unlimited soft limit; its kernel caps a process at OPEN_MAX anyway.
                var raised = limit with { Current = OperatingSystem.IsMacOS() ? Math.Min(limit.Maximum, 10_240UL) : limit.Maximum };
                if (raised.Current > limit.Current && SetLimit(resource, in raised) == 0)
                {
                    limit = raised;
                }
            }

            return limit.Current > long.MaxValue ? long.MaxValue : (long)limit.Current;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The two connection limits, lowered in proportion when together with the reserve they would pass
    /// <paramref name="descriptors"/>.
    /// </summary>
    public static (int Connections, int Upgraded) Fit(int connections, int upgraded, int reserved, long? descriptors)
    {
        var wanted = (long)connections + upgraded;
        if (descriptors is not { } limit || wanted + reserved <= limit)
        {
            return (connections, upgraded);
        }

        var available = Math.Max(64, limit - reserved);
        var fittedConnections = (int)Math.Max(16, available * connections / wanted);
        var fittedUpgraded = (int)Math.Max(16, available - fittedConnections);
        return (fittedConnections, fittedUpgraded);
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct RLimit(ulong Current, ulong Maximum);

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetLimit(int resource, out RLimit limit);

    [DllImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static extern int SetLimit(int resource, in RLimit limit);
}
