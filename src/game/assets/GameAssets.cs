namespace Velotra.Game;

/// <summary>
/// Meshes, materials, textures and sounds made once for the whole program, so a repainted material shows
/// in both scenes until the program ends.
/// </summary>
public sealed class GameAssets
{
}
