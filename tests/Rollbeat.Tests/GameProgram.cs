using System.Runtime.CompilerServices;

namespace Rollbeat.Tests;

internal static class GameProgram
{
    /// <summary>Songs are decoded by the game run again with its hidden decode command, not by the test host.</summary>
#pragma warning disable CA2255 // the test assembly is the host here, so naming the game's program at load is its job
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void NameTheGame() => global::Platform.AudioFileDecoder.ProgramAssembly = typeof(CommandLine).Assembly.Location;
}
