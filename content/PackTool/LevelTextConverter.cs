using Game.Board;
using Packer;

namespace PackTool;

/// <summary>Packs the designers' level texts as level assets; a bad level stops the build with its file and line.</summary>
public sealed class LevelTextConverter : ISourceConverter
{
    public bool CanConvert(SourceFile file) => file.Extension == LevelTextCompiler.FileExtension;

    public void Convert(SourceFile file, IBundleBuilder bundle)
    {
        try
        {
            var (name, json) = LevelTextCompiler.CompileAsset(file.ReadAllText(), file.FileName);
            bundle.AddRecord(file, name, nameof(LevelData), json);
        }
        catch (LevelTextException e)
        {
            throw new PackException($"{file.DisplayPath}({e.Line})", e.Reason, e);
        }
    }
}
