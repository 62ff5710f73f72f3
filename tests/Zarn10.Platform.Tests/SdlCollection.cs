namespace Zarn10.Platform.Tests;

/// <summary>SDL, the log hooks and the process environment are global: tests that touch them
/// run one after another in this collection.</summary>
[CollectionDefinition("SDL", DisableParallelization = true)]
public sealed class SdlCollection;
