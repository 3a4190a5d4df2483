using System.Runtime.CompilerServices;

namespace Pelu.TestSupport;

/// <summary>
/// When a test host dies, the test runner reports only the first few kilobytes of its standard error; after
/// pages of log warnings the runtime's own report of the crash was cut off. Here the console's error writer is
/// standard output (a detailed console logger still shows those lines); the runtime writes an unhandled
/// exception straight to the error stream, which now holds little else.
/// </summary>
internal static class TestHostOutput
{
#pragma warning disable CA2255 // once per test assembly, before its first test
    [ModuleInitializer]
    internal static void KeepStandardErrorForCrashes() => Console.SetError(Console.Out);
#pragma warning restore CA2255
}
