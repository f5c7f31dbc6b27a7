/*
 * Holds a fixed set of four procedural skies, each described only by numbers: star density, two
 * background colours, and the colours, coverage and scale of a nebula. The first read of the list
 * builds all four together, and later reads return the same array and objects.
 */
namespace Kestrix.Game.Content;

using System.Numerics;
using Kestrix.Engine;

/// <summary>
/// The sky materials the scene initialiser picks from. Made once per run: the window paints each
/// material once and keeps the picture, so a reload must hand it the same ones.
/// </summary>
public static class SkyContent
{
    /// <summary>
    /// Null until the first read; nothing here clears it afterwards.
    /// </summary>
    private static SkyMaterial[]? all;

    /// <summary>
    /// Callers share this array, so a changed element or material property shows up for every later
    /// reader.
    /// </summary>
    public static SkyMaterial[] All => all ??= Build();

    /// <summary>
    /// Each call makes new materials, so go through All to keep their identity stable.
    /// </summary>
    private static SkyMaterial[] Build() =>
    [
        new("Violet Veil", 11)
        {
            // Across the entries density runs from 0.32 to 0.65, bottom is darker than top, and
            // bandAxis is not unit length: here about 1.08.
            starDensity = 0.56f,
            top = new(0.02f, 0.012f, 0.045f),
            bottom = new(0.008f, 0.005f, 0.02f),
            nebulaColorA = new(0.36f, 0.1f, 0.46f),
            nebulaColorB = new(0.08f, 0.16f, 0.46f),
            nebulaCoverage = 0.5f,
            nebulaIntensity = 0.62f,
            nebulaScale = 1.6f,
            bandAxis = new Vector3(0.2f, 1f, 0.35f),
        },
        new("Glacier Drift", 23)
        {
            starDensity = 0.65f,
            top = new(0.006f, 0.018f, 0.036f),
            bottom = new(0.002f, 0.006f, 0.014f),
            nebulaColorA = new(0.05f, 0.26f, 0.4f),
            nebulaColorB = new(0.16f, 0.34f, 0.44f),
            nebulaCoverage = 0.36f,
            nebulaIntensity = 0.42f,
            nebulaScale = 2.3f,
            bandAxis = new Vector3(1f, 0.3f, -0.2f),
        },
        new("Ember Reach", 37)
        {
            starDensity = 0.45f,
            top = new(0.03f, 0.012f, 0.01f),
            bottom = new(0.012f, 0.004f, 0.006f),
            nebulaColorA = new(0.46f, 0.13f, 0.05f),
            nebulaColorB = new(0.3f, 0.05f, 0.2f),
            nebulaCoverage = 0.42f,
            nebulaIntensity = 0.5f,
            nebulaScale = 1.3f,
            bandAxis = new Vector3(-0.4f, 1f, 0.1f),
        },
        new("Quiet Dark", 53)
        {
            starDensity = 0.32f,
            starBrightness = 0.85f,
            top = new(0.006f, 0.006f, 0.013f),
            bottom = new(0.002f, 0.002f, 0.005f),
            nebulaColorA = new(0.09f, 0.06f, 0.13f),
            nebulaColorB = new(0.03f, 0.07f, 0.11f),
            nebulaCoverage = 0.22f,
            nebulaIntensity = 0.28f,
            nebulaScale = 1f,
            bandAxis = new Vector3(0.1f, 0.2f, 1f),
        },
    ];
}
