using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Engine;
using Game.Framework;
using Game.Items;

namespace Game.Tests.Items;

/// <summary>
/// Every item template is built and described (its tree, components, sprites, sorting, clips and the settings
/// it gives them, and its pool entry), and the description is held against the one recorded in
/// ItemTemplateShapes.txt, so that a change to how the catalogues build shows up as a changed shape.
/// </summary>
public sealed class ItemTemplateShapeTests : IDisposable
{
    private const string RecordedFile = "ItemTemplateShapes.txt";
    // Set to a folder to write each template's actual shape there, for recording anew.
    private const string RecordVariable = "ITEM_TEMPLATE_SHAPES_OUT";

    /// <summary>
    /// Passes on the pool name alone, which then serves as the key for the template, its pool entry
    /// and its recorded block.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var catalogue in new[] { PieceTemplates.Pools, BoosterTemplates.Pools, ObstacleTemplates.Pools, BehaviourTemplates.Pools, FlyingTemplates.Pools, GeneratorTemplates.Pools })
            foreach (var (name, _, _) in catalogue) data.Add(name);
        data.Add(Bucket.MIXER_POOL_NAME);
        data.Add(PaintBrush.SUACE_POOL_NAME);
        return data;
    }

    public ItemTemplateShapeTests()
    {
        // The locator is static, so it is emptied first: a service registered by an earlier test
        // must not supply the sprites.
        CServiceLocator.ResetForTests();
        CServiceLocator.Register<IResourceManagement>(new NamedSprites());
    }

    public void Dispose() => CServiceLocator.ResetForTests();

    [Theory]
    [MemberData(nameof(Names))]
    public void A_template_builds_the_shape_recorded_for_it(string name)
    {
        using var host = new HeadlessHost();
        // Registration has to come before Describe, which finds each builder by name and fails
        // when there is none.
        PieceTemplates.RegisterAll();
        BoosterTemplates.RegisterAll();
        PowerUpTemplates.RegisterAll();
        // Describe writes a pool line only for names found in this table, so a catalogue left out
        // here shows up as a missing line and not as an error.
        var pools = new FSObjectsPoolConfig();
        PieceTemplates.AddPools(pools);
        ItemTemplateKit.AddPools(pools, PieceTemplates.BUNDLE_NAME, BoosterTemplates.Pools);

        var actual = Describe(name, pools);
        var output = Environment.GetEnvironmentVariable(RecordVariable);
        // Written before the assertions, so a new or changed template still leaves its file behind
        // when the test fails. Each file is one complete block, and the files joined together make
        // up the recorded file.
        if (!string.IsNullOrEmpty(output)) File.WriteAllText(Path.Combine(output, name + ".txt"), actual);
        Assert.True(Recorded().TryGetValue(name, out var expected), name + " has no recorded shape; it builds:\n" + actual);
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Static because xUnit makes a new instance of the class for each theory case; the file is
    /// read and split once for all of them.
    /// </summary>
    private static Dictionary<string, string>? _recorded;

    private static Dictionary<string, string> Recorded()
    {
        if (_recorded != null) return _recorded;
        // Climbs from the test binaries to the folder that holds Game.slnx, so the recorded file
        // is read from the source tree and an edit needs no copying. The tests must therefore run
        // from somewhere below that folder.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        // Shapes are built with plain \n, so a checkout with Windows line ends would otherwise
        // differ on each line and would not split below.
        var text = File.ReadAllText(Path.Combine(dir!.FullName, "tests", "Game.Tests", "Items", RecordedFile)).ReplaceLineEndings("\n");
        var blocks = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var block in text.Split("\n== ", StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the first block keeps its marker, as no line break stands before it. "==
            // a\nx\n== b\ny\n" splits into "== a\nx" and "b\ny\n".
            var body = block.StartsWith("== ", StringComparison.Ordinal) ? block[3..] : block;
            // The name runs up to the first line break, so a block needs at least one line under
            // its heading. Describe meets this, because it writes a line for the root object.
            int end = body.IndexOf('\n');
            // Puts the marker back and ends the block with exactly one line break, as Describe
            // does, so blank lines between blocks in the file do not matter. If a name occurs
            // twice, the later block wins.
            blocks[body[..end]] = "== " + body.TrimEnd('\n') + "\n";
        }
        return _recorded = blocks;
    }

    private static string Describe(string name, FSObjectsPoolConfig pools)
    {
        var culture = CultureInfo.CurrentCulture;
        // Number formatting below follows the current culture, and one with a decimal comma would
        // write 0,5 for 0.5. The finally block restores the old culture even when an assertion
        // throws.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var sb = new StringBuilder();
            sb.Append("== ").Append(name).Append('\n');
            // A growing pool of 5 from bundle b gives "pool b 5 grows"; a name without an entry
            // gives no line.
            if (pools.Value.TryGetValue(name, out var pool))
                sb.Append("pool ").Append(pool.Bundle).Append(' ').Append(pool.Count).Append(pool.IsAutoExtend ? " grows" : "").Append('\n');
            var template = Templates.Find(name);
            Assert.True(template != null, name + " has no builder");
            var root = template!.Instantiate();
            new Describer(root, sb).Object(root);
            return sb.ToString();
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Walks one object tree depth first and appends to the shared builder. The root is kept
    /// because paths are written relative to it, however deep the walk has gone.
    /// </summary>
    private sealed class Describer(GameObject root, StringBuilder sb)
    {
        /// <summary>
        /// Found by the name of a non-public field, so renaming that field in ClipPlayer breaks the
        /// description of clips.
        /// </summary>
        private static readonly FieldInfo ClipStates = typeof(ClipPlayer).GetField("_states", BindingFlags.Instance | BindingFlags.NonPublic)!;

        public void Object(GameObject go)
        {
            var t = go.transform;
            // Only what differs from a plain object is written: active, at zero, unturned and at
            // scale one leave no trace. An inactive child "icon" of "box", moved up by one, reads
            // "box/icon (off) at (0, 1, 0)".
            sb.Append(Path(go)).Append(go.ActiveSelf ? "" : " (off)");
            if (t.LocalPosition != Vector3.Zero) sb.Append(" at ").Append(F(t.LocalPosition));
            if (t.LocalRotation != 0f) sb.Append(" turned ").Append(F(t.LocalRotation));
            if (t.LocalScale != Vector3.One) sb.Append(" scaled ").Append(F(t.LocalScale));
            sb.Append('\n');
            foreach (var component in go.GetComponents<Component>())
            {
                // The transform's values already stand on the object's own line.
                if (component is Transform) continue;
                sb.Append("  ").Append(component.GetType().Name).Append('\n');
                switch (component)
                {
                    case ClipPlayer clips: Clips(clips); break;
                    case Animator animator: Controller(animator.Controller); break;
                    default: Settings(component, 2); break;
                }
            }
            // Children are taken in sibling order, so swapping two of them changes the shape.
            for (int i = 0; i < t.ChildCount; i++) Object(t.GetChild(i).gameObject);
        }

        private void Clips(ClipPlayer clips)
        {
            sb.Append("    automatic ").Append(clips.PlayAutomatically).Append(", default ").Append(clips.Clip?.Name ?? "none").Append('\n');
            foreach (var state in (IEnumerable)ClipStates.GetValue(clips)!)
            {
                var s = (ClipState)state;
                Clip(s.Name, s.Clip, "    ");
            }
        }

        private void Clip(string name, AnimationClip clip, string indent)
        {
            sb.Append(indent).Append("clip ").Append(name).Append(' ').Append(clip.Wrap).Append(' ').Append(F(clip.Length)).Append('\n');
            foreach (var curve in clip.Curves)
            {
                // An empty path is written as a dot, so that the line keeps its columns.
                sb.Append(indent).Append("  ").Append(curve.Path.Length == 0 ? "." : curve.Path).Append(' ').Append(curve.Property);
                if (curve.Component != null) sb.Append(' ').Append(curve.Component).Append('.').Append(curve.Member);
                foreach (var key in curve.Keys) sb.Append(' ').Append(F(key));
                sb.Append('\n');
            }
            foreach (var e in clip.Events)
                sb.Append(indent).Append("  event ").Append(F(e.Time)).Append(' ').Append(e.FunctionName).Append('\n');
        }

        private void Controller(AnimatorController? controller)
        {
            // A missing controller is written out, so that losing one shows in the shape.
            if (controller == null) { sb.Append("    no controller\n"); return; }
            sb.Append("    entry ").Append(controller.EntryState).Append('\n');
            // Parameters and states are sorted by name, so the order they were added in does not
            // count. Transitions keep their given order, so swapping two of them does show.
            foreach (var (name, (type, value)) in controller.Parameters.OrderBy(p => p.Key, StringComparer.Ordinal))
                sb.Append("    parameter ").Append(name).Append(' ').Append(type).Append(' ').Append(F(value)).Append('\n');
            foreach (var transition in controller.AnyStateTransitions) Transition("any", transition);
            foreach (var (name, state) in controller.States.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                sb.Append("    state ").Append(name).Append(" speed ").Append(F(state.Speed)).Append('\n');
                if (state.Clip != null) Clip(state.Clip.Name, state.Clip, "      ");
                foreach (var transition in state.Transitions) Transition(name, transition);
            }
        }

        private void Transition(string from, AnimatorTransition t)
        {
            // Parts at their default are left out: a transition from any state to Hit lasting 0.1,
            // with no exit time or condition, reads "any -> Hit over 0.1".
            sb.Append("    ").Append(from).Append(" -> ").Append(t.To);
            if (t.HasExitTime) sb.Append(" exit ").Append(F(t.ExitTime));
            if (t.Duration != 0f) sb.Append(" over ").Append(F(t.Duration));
            foreach (var c in t.Conditions) sb.Append(" when ").Append(c.Parameter).Append(' ').Append(c.Mode).Append(' ').Append(F(c.Threshold));
            sb.Append('\n');
        }

        // What the template set differently from a freshly made component of the same kind.
        private void Settings(object component, int depth)
        {
            // Stays null for a type without a public parameterless constructor. There is then
            // nothing to compare with, and each readable setting is written.
            object? fresh;
            try { fresh = Activator.CreateInstance(component.GetType()); }
            catch (MissingMethodException) { fresh = null; }
            var indent = new string(' ', depth * 2);
            foreach (var member in Members(component.GetType()))
            {
                if (!Read(member, component, out var value)) continue;
                if (value is ParticleSimulation simulation)
                {
                    // The simulation is an object with settings of its own, so it is compared with
                    // a fresh simulation one level deeper. Its heading is written even when
                    // nothing differs.
                    sb.Append(indent).Append(member.Name).Append('\n');
                    Settings(simulation, depth + 1);
                    continue;
                }
                var shown = F(value);
                // Compares the texts and not the objects, so two separate lists with equal
                // contents count as unchanged. Floats that agree to six significant digits count
                // as equal too: 0.1234561 and 0.1234562 both read 0.123456. A value the fresh
                // component cannot give is written.
                if (fresh != null && Read(member, fresh, out var before) && F(before) == shown) continue;
                sb.Append(indent).Append(member.Name).Append(" = ").Append(shown).Append('\n');
            }
        }

        private static IEnumerable<MemberInfo> Members(Type type)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
            var members = new List<MemberInfo>();
            foreach (var p in type.GetProperties(flags))
            {
                // Indexers need an argument and write-only properties have no value, so neither
                // can be read here.
                if (p.GetIndexParameters().Length > 0 || p.GetMethod == null) continue;
                if (p.DeclaringType == typeof(Component) || p.DeclaringType == typeof(object)) continue;
                bool settable = p.SetMethod is { IsPublic: true };
                // A collection counts even without a public setter, since a template can fill it
                // in place. Strings are enumerable as well and have to be excluded by name.
                bool collection = typeof(IEnumerable).IsAssignableFrom(p.PropertyType) && p.PropertyType != typeof(string);
                if (settable || collection || p.PropertyType == typeof(ParticleSimulation)) members.Add(p);
            }
            members.AddRange(type.GetFields(flags));
            // Reflection promises no order of members, so they are sorted to keep the text stable.
            return members.OrderBy(m => m.Name, StringComparer.Ordinal);
        }

        private static bool Read(MemberInfo member, object target, out object? value)
        {
            try
            {
                // A getter that throws reaches this method wrapped in TargetInvocationException.
                // It is reported as false, and Settings then skips that member or, for the fresh
                // component, treats it as not comparable.
                value = member is PropertyInfo p ? p.GetValue(target) : ((FieldInfo)member).GetValue(target);
                return true;
            }
            catch (TargetInvocationException)
            {
                value = null;
                return false;
            }
        }

        private string Path(GameObject go)
        {
            var names = new List<string>();
            // Collects names from the object upwards and turns them round on meeting the root,
            // giving "box/body/icon". Running past the top without meeting the root means the
            // reference leads out of the template.
            for (var t = go.transform; t != null; t = t.Parent)
            {
                names.Add(t.gameObject.Name);
                if (t.gameObject == root) { names.Reverse(); return string.Join('/', names); }
            }
            return "outside:" + go.Name;
        }

        /// <summary>
        /// The first matching arm wins, so special cases such as strings, vectors and keyframes
        /// must stand before the general enumerable and value type arms. A key at 0.5 with value 2
        /// and flat tangents reads "0.5:2"; with an in-tangent of 1 it reads "0.5:2~1/0".
        /// Collections and field lists raise the depth, and from depth 3 on such values shrink to
        /// their type name, which also ends circular references.
        /// </summary>
        private string F(object? value, int depth = 0) => value switch
        {
            null => "null",
            string s => '"' + s + '"',
            float f => f.ToString("G6"),
            bool or Enum or int or uint or long or double => value.ToString()!,
            Vector2 v => $"({F(v.X)}, {F(v.Y)})",
            Vector3 v => $"({F(v.X)}, {F(v.Y)}, {F(v.Z)})",
            Keyframe k => float.IsInfinity(k.InTangent) || k.InTangent != 0f || k.OutTangent != 0f
                ? $"{F(k.Time)}:{F(k.Value)}~{F(k.InTangent)}/{F(k.OutTangent)}" : $"{F(k.Time)}:{F(k.Value)}",
            Sprite s => "sprite " + s.Name,
            GameObject go => "object " + Path(go),
            Component c => c.GetType().Name + " of " + Path(c.gameObject),
            AnimationClip c => "clip " + c.Name,
            Curve c => "curve " + string.Join(' ', c.Keys.Select(k => F(k))),
            IEnumerable e when depth < 3 => "[" + string.Join(", ", e.Cast<object?>().Select(x => F(x, depth + 1))) + "]",
            ValueType when depth < 3 => Fields(value, depth),
            _ when depth < 3 && value.GetType().Namespace?.StartsWith("Engine", StringComparison.Ordinal) == true => Fields(value, depth),
            _ => value.GetType().Name,
        };

        private string Fields(object value, int depth)
        {
            // Private fields are included, so renaming one in a type described this way changes
            // the recorded shapes.
            var fields = value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            return "{" + string.Join(", ", fields.OrderBy(f => f.Name, StringComparer.Ordinal).Select(f => f.Name + "=" + F(f.GetValue(value), depth + 1))) + "}";
        }
    }

    // Hands out a sprite named by where it was asked for, so the shapes say which picture each part shows.
    private sealed class NamedSprites : IResourceManagement
    {
        /// <summary>
        /// Repeated requests for one picture get the same sprite object.
        /// </summary>
        private readonly Dictionary<string, Sprite> _made = new(StringComparer.Ordinal);

        public T? LoadAsset<T>(string bundleName, string assetName) where T : class
        {
            // Only sprites are made up; a request for another asset type gets null.
            if (typeof(T) != typeof(Sprite)) return null;
            var key = bundleName + "/" + assetName;
            if (!_made.TryGetValue(key, out var sprite))
                _made[key] = sprite = Sprite.Create(new Texture2D(key, 1, 1), name: key);
            return sprite as T;
        }

        // any name makes a sprite
        public bool HasAsset(string bundleName, string assetName) => true;
        /// <summary>
        /// Nothing is loaded in the background: preparation is finished at once, and the async load
        /// returns the synchronous result as a completed task.
        /// </summary>
        public Task PrepareAsync(ResourceManagementConfiguration configuration) => Task.CompletedTask;
        public AssetRequest<T>? StartLoadAssetAsync<T>(string bundleName, string assetName) where T : class => null;
        public Task<T?> LoadAssetAsync<T>(string bundleName, string assetName) where T : class => Task.FromResult(LoadAsset<T>(bundleName, assetName));
        public bool AddListenerToBundlesManagement(StateChangeDelegate listener) => false;
        public bool RemoveListenerFromBundlesManagement(StateChangeDelegate listener) => false;
        public EResourcePreprationResult GetPreprationResult() => EResourcePreprationResult.Successfull;
        public bool SetUserInputResult(EUserInputResult result) => false;
    }
}
