using Strapdown.Game.Tests.Hosting;

namespace Strapdown.Game.Tests;

// The runner only honours collection definitions found in the test assembly itself, so every game test
// project compiles this file in. The game's class-level state is one, so is the collection that guards it:
// its tests never run in parallel (with each other or with anything else in the project).

[CollectionDefinition(SpineStatics.Name, DisableParallelization = true)]
public sealed class SpineStaticsCollection;
