namespace Reliability.Tests;

/// <summary>Test classes that touch process-wide statics run one at a time.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection { }
