// The service registry keeps its original name, VIvid.Game, which clashes with this project's namespace
// (Strapdown.Game); the alias names it without the full path.
global using GameRegistry = VIvid.Game;
