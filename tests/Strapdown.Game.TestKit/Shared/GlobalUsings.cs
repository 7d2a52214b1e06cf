// The booted-game test kit (SpineKit, SpineStatics, ScriptedNetwork) is used across the folders.
global using Strapdown.Game.Tests.Hosting;
