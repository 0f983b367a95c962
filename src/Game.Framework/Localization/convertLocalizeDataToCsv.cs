using System.Text;
using Engine;

namespace Game.Framework;

/// <summary>Writes the built-in term table to a comma-separated file for translators.</summary>
public sealed class convertLocalizeDataToCsv : Component
{
    public const string OutputPath = "./Localizedata.csv";

    public LocalizeDataCollection? data;

    public void Convert() => Convert(OutputPath);

    internal void Convert(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
            using var writer = new StreamWriter(path, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            writer.WriteLine("Key , En, Fa");
            if (data is null) return;
            foreach (var key in data.GetAllTerm())
            {
                writer.Write(Cell(key));
                writer.Write(',');
                writer.Write(Cell(data.Translate(key, LanguageType.English)));
                writer.Write(',');
                writer.WriteLine(Cell(data.Translate(key, LanguageType.Frsi)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info(e.ToString());
        }
    }

    // A text holding a comma, a quote or a line break is quoted, so it stays in its own column
    // instead of pushing the Persian text into the wrong one.
    private static string Cell(string text)
    {
        if (text.AsSpan().IndexOfAny(",\"\r\n") < 0) return text;
        return "\"" + text.Replace("\"", "\"\"") + "\"";
    }
}
