// The GL tests share one context in their own collection; SDL's event queue and subsystems are
// process-wide, so no two collections of this assembly may run at once either.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zarn10.Platform.Tests;

/// <summary>SDL, the log hooks and the process environment are global: tests that touch them
/// run one after another in this collection.</summary>
[CollectionDefinition("SDL", DisableParallelization = true)]
public sealed class SdlCollection;
