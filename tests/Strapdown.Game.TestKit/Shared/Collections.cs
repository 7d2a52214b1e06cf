using Strapdown.Game.Ads;
using Strapdown.Game.Tests.Ads;
using Strapdown.Game.Tests.Framework;
using Strapdown.Game.Tests.Platform;

namespace Strapdown.Game.Tests;

// The runner only honours collection definitions found in the test assembly itself, so every game test
// project compiles this file in. Each names one kind of class-level state; its tests never run in parallel
// (with each other or with anything else in the project).

[CollectionDefinition(SpineStatics.Name, DisableParallelization = true)]
public sealed class SpineStaticsCollection;

[CollectionDefinition(FrameworkStatics.Name, DisableParallelization = true)]
public sealed class FrameworkStaticsCollection;

[CollectionDefinition(AdStatics.Name, DisableParallelization = true)]
public sealed class AdStaticsCollection;

[CollectionDefinition(StoreStatics.Name, DisableParallelization = true)]
public sealed class StoreStaticsCollection;
