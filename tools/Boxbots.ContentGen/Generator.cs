/*
 * Draws every picture into memory first, writes them as PNG files, then synthesises and saves the
 * sounds one at a time. The picture list is kept because the optional contact sheet is composed
 * from the same canvases.
 */
using Boxbots.ContentGen.Art;
using Boxbots.ContentGen.Audio;
using Boxbots.ContentGen.Raster;

namespace Boxbots.ContentGen;

/// <summary>Writes every picture and sound under a content folder, and optionally a contact sheet of the pictures.</summary>
public static class Generator
{
    public static int Run(string contentDir, string? sheetPath)
    {
        var pictures = new List<(string Path, Canvas Picture)>();
        foreach (var (id, draw) in PartArt.All())
            pictures.Add(($"sprites/parts/{id}.png", draw()));
        foreach (var (name, picture) in OtherArt())
            pictures.Add((name, picture));
        foreach (var (path, picture) in pictures)
            picture.SavePng(System.IO.Path.Combine(contentDir, path));
        // The sheet path is used as given, not placed under the content folder.
        if (sheetPath != null)
            ContactSheet.Compose(pictures).SavePng(sheetPath);
        var sounds = SoundBank.All();
        foreach (var (name, make) in sounds)
            make().SaveWav(System.IO.Path.Combine(contentDir, "sound", name + ".wav"));
        // Counts pictures and sounds; the contact sheet is left out.
        return pictures.Count + sounds.Count;
    }

    private static IEnumerable<(string, Canvas)> OtherArt() =>
        EffectArt.All().Concat(ArenaArt.All()).Concat(UiArt.All());
}
