using Intercity.Engine;

namespace Intercity.Content.Languages;

/// <summary>
/// The interface texts of the five languages: every file Localization/*.csv of this assembly, one
/// per part of the game, each a table of KEY then English, Italian, German, French and Spanish.
/// A label shows a text by its key (<c>label.key = "NEW GAME"</c>); a cell left empty falls back
/// to English. Where the code that shows a text gives its English itself (the kit's texts are
/// keyed by their English), the table leaves the English cell empty, so the code stays the
/// one place the English is written.
/// </summary>
[ContentModule(Order = 0)]
public static class Texts
{
    public static readonly string[] Languages = { "English", "Italian", "German", "French", "Spanish" };

    public static void Register()
    {
        foreach (var (_, csv) in Tables())
            Localization.LoadCsv(csv);
    }

    /// <summary>Each table's resource name and text.</summary>
    public static IEnumerable<(string name, string csv)> Tables()
    {
        var asm = typeof(Texts).Assembly;
        var names = asm.GetManifestResourceNames()
            .Where(n => n.StartsWith("Localization/", StringComparison.Ordinal) && n.EndsWith(".csv", StringComparison.Ordinal))
            .OrderBy(n => n, StringComparer.Ordinal);
        foreach (var name in names)
        {
            using var stream = asm.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
            yield return (name, reader.ReadToEnd());
        }
    }
}
