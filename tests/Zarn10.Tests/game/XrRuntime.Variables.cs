using System.Diagnostics;

namespace Zarn10.Testing;

public static partial class XrRuntime
{
    /// <summary>The variables <see cref="Use(ProcessStartInfo)"/> gives a child, and only those,
    /// for the program started by <c>Child</c>.</summary>
    public static IReadOnlyDictionary<string, string?> Variables
    {
        get
        {
            var start = new ProcessStartInfo();
            start.Environment.Clear();
            Use(start);
            return start.Environment.ToDictionary();
        }
    }
}
