using System.Runtime.CompilerServices;
using Quillmarsh.Engine;

namespace Quillmarsh.Tests;

/// <summary>Tests read what a run logged from its world, which keeps its lines only when told to.</summary>
internal static class KeptLog
{
#pragma warning disable CA2255 // a test assembly's own start, not a library's
    [ModuleInitializer]
    internal static void Keep() => World.KeepLogLines = true;
#pragma warning restore CA2255
}
