namespace Strapdown.Engine;

/// <summary>
/// Whether each thread runs a world of its own, several at once in one load context (the level-play workers).
/// Then the class-level state of a world (the current engine, the settings store, the clipboard and the
/// game's own seams and services) is kept per thread, so two worlds built at once never see each other's.
/// Everywhere else, a game included, that state is one for the process, as it always was. Turned on once,
/// before the first world is built, and never off.
/// </summary>
public static class ThreadWorlds
{
    private static volatile bool s_on;

    public static bool On => s_on;

    public static void TurnOn() => s_on = true;
}
