/*
 * Writes a bundle of JSON records, packs it, opens it and loads a list whose element type is
 * abstract. The type named in each record's own file decides which class is created. The files
 * must be written before packing, and the packed bundle must be opened before the box can be
 * loaded.
 */
using Packer;

namespace Engine.Tests.Assets;

public sealed class AbstractReferenceTests : IDisposable
{
    public abstract class Tool : RecordAsset
    {
    }

    public sealed class Hammer : Tool
    {
        public int strength;
    }

    public sealed class Saw : Tool
    {
        public int teeth;
    }

    public sealed class ToolBox : RecordAsset
    {
        public List<Tool> tools = new();
    }

    private readonly FixtureContent _content = new();

    public void Dispose()
    {
        // The registry outlives the test, so the bundle is closed by name. The lookup gives null
        // if the test failed before opening it.
        AssetBundleRegistry.Get("gamma")?.Unload();
        _content.Dispose();
    }

    [Fact]
    public void A_list_of_an_abstract_record_class_holds_each_record_as_the_kind_its_file_names()
    {
        _content.Write("bundles/gamma/Box.json", """{"$type":"ToolBox","tools":[{"bundle":"gamma","asset":"Big"},{"bundle":"gamma","asset":"Fine"},{"bundle":"gamma","asset":"Plain"}]}""");
        _content.Write("bundles/gamma/Big.json", """{"$type":"Hammer","strength":3}""");
        _content.Write("bundles/gamma/Fine.json", """{"$type":"Saw","teeth":40}""");
        // Without a kind there is nothing to make of an abstract class.
        _content.Write("bundles/gamma/Plain.json", """{"strength":1}""");
        var packer = new ContentPacker();
        packer.AddBundlesUnder(_content.Bundles);
        // Packed bundles lie beside the manifest, so its folder is where gamma is found.
        var folder = Path.GetDirectoryName(packer.PackTo(_content.Out()).ManifestPath)!;
        using var log = Log.Capture();
        var gamma = AssetBundle.LoadFromFile(Path.Combine(folder, "gamma"))!;

        var box = gamma.LoadAsset<ToolBox>("Box")!;

        Assert.Equal(3, box.tools.Count);
        Assert.Equal(3, Assert.IsType<Hammer>(box.tools[0]).strength);
        Assert.Equal(40, Assert.IsType<Saw>(box.tools[1]).teeth);
        // The unusable record leaves a null in its place, so the list keeps its length and order.
        Assert.Null(box.tools[2]);
        // Asking by the abstract type gives the same shared object as the list; asking for the
        // wrong concrete type gives null.
        Assert.Same(box.tools[0], gamma.LoadAsset<Tool>("Big"));
        Assert.Null(gamma.LoadAsset<Saw>("Big"));
    }
}
