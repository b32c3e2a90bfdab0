/*
 * Turns the JSON of a scene or template file into live scene objects in two phases, so that a
 * component field can refer to an object built later. Load keeps a copy of the file's "objects"
 * array; Instantiate runs Build inside World.Assemble, and Build makes one FileBuild that walks
 * the entries depth first. BuildNode creates and places objects and attaches components at once,
 * but queues field data and overrides, which BindAll writes when the roots are collected. A nested
 * template goes back through Build, so its own fields are bound before the enclosing file
 * overrides them. A per-thread stack of addresses stops templates that contain each other.
 */
using System.Numerics;
using System.Text.Json;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Content;

/// <summary>
/// A scene (".scene") or template (".prefab") file: a tree of scene objects with their transforms
/// and components, in this project's JSON format (see docs/content.md). Instantiating builds the
/// objects with every component's fields set before any creation hook runs. Problems in the file
/// (unknown component classes or fields, references to missing objects, bad values) are logged
/// with the file and entry; the rest of the file still loads.
/// </summary>
public sealed class SceneTemplate
{
    /// <summary>
    /// "type" picks the component's class and is not one of its fields, so BindFields is told to
    /// pass over it.
    /// </summary>
    private static readonly string[] ComponentSkipKeys = ["type"];

    /// <summary>Local positions: a level is a few units across; beyond this the simulation loses its precision.</summary>
    public static readonly BoundedAttribute PositionBounds = new(-10_000, 10_000);

    /// <summary>Local scales, each axis (0 hides an object; a negative value mirrors it).</summary>
    public static readonly BoundedAttribute ScaleBounds = new(-1_000, 1_000);

    /// <summary>Local Euler angles in degrees.</summary>
    public static readonly BoundedAttribute AngleBounds = new(-100_000, 100_000);

    /// <summary>
    /// Addresses of the files being built on this thread, outermost first; empty between builds. A
    /// thread-static initializer would run for one thread only, so Build creates the list on first
    /// use.
    /// </summary>
    [ThreadStatic]
    private static List<string>? _instantiating;

    private readonly ContentCatalog _catalog;
    private readonly JsonElement _objects;

    private SceneTemplate(ContentCatalog catalog, string address, JsonElement objects)
    {
        _catalog = catalog;
        Address = address;
        _objects = objects;
    }

    public string Address { get; }

    /// <summary>Number of root objects the file describes.</summary>
    public int RootCount => _objects.GetArrayLength();

    internal static SceneTemplate? Load(ContentRequest request)
    {
        using var doc = ContentJson.ParseFile(request);
        if (doc is null)
        {
            return null;
        }

        // The kind is tested before the lookup because TryGetProperty throws on an element that is
        // not an object.
        if (doc.RootElement.ValueKind != JsonValueKind.Object ||
            !doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            Diagnostics.EngineLog.Error($"{request.Address}: a scene or template file must be an object with an \"objects\" array.");
            return null;
        }

        // Clone detaches the array from the document, which is disposed on return; without it a
        // later Instantiate would read a disposed document and throw.
        return new SceneTemplate(request.Catalog, request.Address, objects.Clone());
    }

    /// <summary>
    /// Builds the file's objects under <paramref name="parent"/> (null: at the scene root) and returns
    /// the first root object built (null when the file describes none).
    /// </summary>
    public SceneObject? Instantiate(World world, Transform? parent)
    {
        SceneObject? first = null;
        // Nested templates call Build directly, so one Assemble spans the whole tree, however many
        // files it draws on.
        world.Assemble(() =>
        {
            var built = Build(world, parent);
            first = built.Count > 0 ? built[0] : null;
        });
        return first;
    }

    /// <summary>
    /// Builds and binds this file's entries and returns the roots that could be built; entries that
    /// could not are left out. Instantiate and BuildNode both come here, in each case with
    /// World.Assemble already running, and a new caller must keep to that.
    /// </summary>
    private List<SceneObject> Build(World world, Transform? parent)
    {
        var stack = _instantiating ??= [];
        // If A includes B and B includes A, the stack is [A, B] when A comes up again: the empty
        // list returned makes B's entry report that its template could not be loaded, and the rest
        // of B still builds. The count also limits nesting to 17 files, as an 18th would find 17
        // on the stack.
        if (stack.Contains(Address) || stack.Count > 16)
        {
            Diagnostics.EngineLog.Error($"{Address}: the template includes itself ({string.Join(" > ", stack)}).");
            return [];
        }

        stack.Add(Address);
        try
        {
            var build = new FileBuild(this, world);
            var i = 0;
            foreach (var node in _objects.EnumerateArray())
            {
                // The index advances for refused entries too, so "objects[3]" in a message is the
                // fourth entry of the JSON array even if an earlier one was dropped.
                var obj = build.BuildNode(node, parent, new ContentName(null, "objects", i++));
                if (obj is not null)
                {
                    build.Roots.Add(obj);
                }
            }

            // Must follow the loop: ResolveObject searches Roots, so a field of objects[0] that
            // refers to objects[1] can be resolved only after both have been added.
            build.BindAll();
            return build.Roots;
        }
        finally
        {
            // Popped even when building throws; an address left behind would make the next build
            // of that file on this thread look like a self-inclusion.
            stack.RemoveAt(stack.Count - 1);
        }
    }

    /// <summary>One instantiation of a file: its roots, and the field entries bound after every object exists.</summary>
    private sealed class FileBuild : IReferenceResolver
    {
        private readonly SceneTemplate _file;
        private readonly World _world;
        private readonly ContentBinder _binder;
        /// <summary>
        /// Filled in document order, an object's rect and components before those of its children,
        /// and bound in that order.
        /// </summary>
        private readonly List<(object Target, JsonElement Entry, ContentName Name, string[] Skip)> _bindings = [];
        /// <summary>
        /// Kept apart from the bindings because overrides must be written last.
        /// </summary>
        private readonly List<(SceneObject Instance, JsonElement Overrides, ContentName Name)> _overrides = [];

        public FileBuild(SceneTemplate file, World world)
        {
            _file = file;
            _world = world;
            _binder = new ContentBinder(file._catalog, file.Address, this);
        }

        public List<SceneObject> Roots { get; } = [];

        /// <summary>
        /// Finds an object by a path that starts with a root's name. "Main/Panel/Icon" splits at
        /// the first slash into the root "Main" and the path "Panel/Icon", looked up below it;
        /// "Main" alone gives the root itself. The first root with a matching name decides: if the
        /// rest of the path is not found there, the result is null and later roots of the same name
        /// are not tried.
        /// </summary>
        public SceneObject? ResolveObject(string path)
        {
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var r in Roots)
            {
                if (r.Name == rootName)
                {
                    return slash < 0 ? r : r.Transform.Find(path[(slash + 1)..])?.SceneObject;
                }
            }

            return null;
        }

        /// <summary>
        /// Builds one entry and, through recursion, its children. Returns null, after logging, for
        /// an entry that is not an object or whose template gives no object; the children of such
        /// an entry are not built.
        /// </summary>
        public SceneObject? BuildNode(JsonElement node, Transform? parent, ContentName entry)
        {
            if (node.ValueKind != JsonValueKind.Object)
            {
                _binder.Error(entry, "an object entry must be a JSON object");
                return null;
            }

            var keys = NodeEntry.Read(node, _binder, entry);
            var name = keys.Name.ValueKind == JsonValueKind.String ? keys.Name.GetString()! : null;
            // With the name "Level1", "objects[0]" becomes "objects[0] 'Level1'", and that label
            // prefixes the names of the entry's components and children.
            var label = name is null ? entry : new ContentName(entry, " '", after: name, close: "'");
            SceneObject obj;
            // An absent key is an Undefined element, whereas an explicit JSON null has the kind
            // Null and so counts as present here and in the similar tests below.
            if (keys.Template is { ValueKind: not JsonValueKind.Undefined } tpl)
            {
                var address = tpl.ValueKind == JsonValueKind.String ? tpl.GetString()! : string.Empty;
                // LoadNow caches the parsed template, so a file used by many entries is read once.
                // It gives null silently for a missing file, which is why the error below is
                // needed.
                var template = address.Length > 0 ? _file._catalog.LoadNow<SceneTemplate>(address) : null;
                var built = template?.Build(_world, parent);
                if (built is null || built.Count == 0)
                {
                    _binder.Error(label, $"template '{address}' could not be loaded");
                    return null;
                }

                // The first root stands for the instance: the name, placement, components,
                // children and overrides of this entry go to it. Further roots of the template
                // stay under the same parent and are not added to this file's Roots.
                obj = built[0];
                if (name is not null)
                {
                    obj.Name = name;
                }

                if (keys.Overrides is { ValueKind: not JsonValueKind.Undefined } ov)
                {
                    _overrides.Add((obj, ov, label));
                }
            }
            else
            {
                var rectEntry = keys.Rect;
                // Only an absent key or false gives a plain transform. True asks for a rect with
                // its defaults, and an object also supplies fields for it.
                var rect = rectEntry.ValueKind is not JsonValueKind.Undefined and not JsonValueKind.False;
                obj = new SceneObject(name ?? "Object", _world, rect);
                if (parent is not null)
                {
                    // Parented before ApplyPlacement runs, since the file's position, rotation and
                    // scale are local to the parent.
                    obj.Transform.SetParent(parent, keepWorldPlacement: false);
                }

                if (rect && rectEntry.ValueKind == JsonValueKind.Object)
                {
                    // The target is the transform itself, and nothing is skipped: each key under
                    // "rect" is taken as one of its fields. These are bound later, so they are
                    // written after the placement keys.
                    _bindings.Add((obj.Transform, rectEntry, new ContentName(label, ".rect"), []));
                }
            }

            ApplyPlacement(obj, keys, label);
            if (keys.Components is { ValueKind: not JsonValueKind.Undefined } comps)
            {
                AddComponents(obj, comps, label);
            }

            if (keys.Children is { ValueKind: not JsonValueKind.Undefined } children)
            {
                if (children.ValueKind != JsonValueKind.Array)
                {
                    _binder.Error(label, "'children' must be an array");
                }
                else
                {
                    var i = 0;
                    foreach (var child in children.EnumerateArray())
                    {
                        // The result can be dropped: a child attaches itself to the parent it is
                        // given, and one that cannot be built has already been logged.
                        BuildNode(child, obj.Transform, new ContentName(label, "/children", i++));
                    }
                }
            }

            return obj;
        }

        public void BindAll()
        {
            foreach (var (target, entry, name, skip) in _bindings)
            {
                _binder.BindFields(target, entry, name, skip);
            }

            // Overrides come after the bindings and after BuildNode's placement, so they win. If
            // an entry has position [1,0,0] and its overrides give "" the position [2,0,0], the
            // object ends at [2,0,0].
            foreach (var (instance, overrides, name) in _overrides)
            {
                ApplyOverrides(instance, overrides, name);
            }
        }

        /// <summary>
        /// Attaches the components of an entry in array order. A bad element is logged and skipped
        /// without stopping the ones after it.
        /// </summary>
        private void AddComponents(SceneObject obj, JsonElement comps, ContentName label)
        {
            if (comps.ValueKind != JsonValueKind.Array)
            {
                _binder.Error(label, "'components' must be an array");
                return;
            }

            var i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                var entryName = new ContentName(label, ".components", i++);
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                {
                    _binder.Error(entryName, "a component entry needs a \"type\"");
                    continue;
                }

                var type = ComponentTypes.Resolve(typeName.GetString()!);
                if (type is null)
                {
                    _binder.Error(entryName, $"unknown component class '{typeName.GetString()}'");
                    continue;
                }

                var component = (Component)Activator.CreateInstance(type)!;
                // Attached now but bound later, so that component references from other entries
                // can find it whatever their order in the file.
                obj.AttachComponent(component);
                _bindings.Add((component, c, new ContentName(entryName, " ", after: type.Name), ComponentSkipKeys));
            }
        }

        /// <summary>
        /// Variant for an override, whose keys have not been gathered into a NodeEntry. The node
        /// must be a JSON object, which ApplyOverrides checks first; "components" is left to that
        /// method.
        /// </summary>
        private void ApplyPlacement(SceneObject obj, JsonElement node, ContentName label)
        {
            var keys = default(NodeEntry);
            keys.Position = node.TryGetProperty("position", out var pos) ? pos : default;
            keys.Rotation = node.TryGetProperty("rotation", out var rot) ? rot : default;
            keys.Scale = node.TryGetProperty("scale", out var scale) ? scale : default;
            keys.Layer = node.TryGetProperty("layer", out var layer) ? layer : default;
            keys.Active = node.TryGetProperty("active", out var active) ? active : default;
            ApplyPlacement(obj, keys, label);
        }

        /// <summary>
        /// Writes only the keys that are present and convert successfully. Otherwise the object
        /// keeps what it had, which for a template instance is the template's own value.
        /// </summary>
        private void ApplyPlacement(SceneObject obj, in NodeEntry keys, ContentName label)
        {
            var t = obj.Transform;
            if (keys.Position is { ValueKind: not JsonValueKind.Undefined } pos && _binder.TryConvert(pos, typeof(Vector3), new ContentName(label, ".position"), PositionBounds, out var p))
            {
                t.LocalPosition = (Vector3)p!;
            }

            if (keys.Rotation is { ValueKind: not JsonValueKind.Undefined } rot && _binder.TryConvert(rot, typeof(Quaternion), new ContentName(label, ".rotation"), AngleBounds, out var r))
            {
                t.LocalRotation = (Quaternion)r!;
            }

            if (keys.Scale is { ValueKind: not JsonValueKind.Undefined } scale && _binder.TryConvert(scale, typeof(Vector3), new ContentName(label, ".scale"), ScaleBounds, out var s))
            {
                t.LocalScale = (Vector3)s!;
            }

            if (keys.Layer is { ValueKind: not JsonValueKind.Undefined } layer)
            {
                if (layer.ValueKind == JsonValueKind.Number)
                {
                    // A fraction such as 1.5 or a number too large for an int makes TryGetInt32
                    // return false, so it gets the same error as 32 or -1.
                    if (layer.TryGetInt32(out var number) && number is >= 0 and < 32)
                    {
                        obj.Layer = number;
                    }
                    else
                    {
                        _binder.Error(label, $"layer {layer.GetRawText()} is not a layer index 0 … 31");
                    }
                }
                else
                {
                    // A value that is neither a number nor a string takes the -1 path and is
                    // reported like an unknown layer name.
                    var index = layer.ValueKind == JsonValueKind.String ? _world.Layers.NameToLayer(layer.GetString()!) : -1;
                    if (index < 0)
                    {
                        _binder.Error(label, $"unknown layer {layer.GetRawText()}");
                    }
                    else
                    {
                        obj.Layer = index;
                    }
                }
            }

            if (keys.Active is { ValueKind: not JsonValueKind.Undefined } active)
            {
                if (active.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    obj.SetActive(active.GetBoolean());
                }
                else
                {
                    _binder.Error(label, "'active' must be true or false");
                }
            }
        }

        /// <summary>
        /// Applies changes to objects inside a template instance, keyed by path. The values are
        /// bound with the enclosing file's binder, so references in them resolve against that
        /// file's roots, not the template's.
        /// </summary>
        private void ApplyOverrides(SceneObject instance, JsonElement overrides, ContentName label)
        {
            if (overrides.ValueKind != JsonValueKind.Object)
            {
                _binder.Error(label, "'overrides' must be an object of path: changes");
                return;
            }

            foreach (var entry in overrides.EnumerateObject())
            {
                var name = new ContentName(label, ".overrides[", after: entry.Name, close: "]");
                // The path starts below the instance and leaves out its name: "Panel/Icon" is
                // looked up from the instance's transform, and an empty key means the instance
                // itself.
                var target = entry.Name.Length == 0 ? instance : instance.Transform.Find(entry.Name)?.SceneObject;
                if (target is null)
                {
                    _binder.Error(name, $"the template has no object '{entry.Name}'");
                    continue;
                }

                if (entry.Value.ValueKind != JsonValueKind.Object)
                {
                    _binder.Error(name, "an override must be an object of changes");
                    continue;
                }

                ApplyPlacement(target, entry.Value, name);
                if (!entry.Value.TryGetProperty("components", out var comps))
                {
                    continue;
                }

                if (comps.ValueKind != JsonValueKind.Object)
                {
                    _binder.Error(name, "override 'components' must map class names to fields");
                    continue;
                }

                // Here components are an object of class name to fields, not an array as in an
                // object entry, because an override changes components that exist and does not add
                // new ones.
                foreach (var c in comps.EnumerateObject())
                {
                    var type = ComponentTypes.Resolve(c.Name);
                    var component = type is null ? null : target.GetComponent(type);
                    if (component is null)
                    {
                        _binder.Error(name, $"'{entry.Name}' has no component '{c.Name}'");
                        continue;
                    }

                    if (c.Value.ValueKind != JsonValueKind.Object)
                    {
                        _binder.Error(name, $"the changes to '{c.Name}' must be an object of fields");
                        continue;
                    }

                    // Nothing is skipped, as the class is given by the key and there is no "type"
                    // entry among the fields.
                    _binder.BindFields(component, c.Value, new ContentName(name, ".", after: c.Name), []);
                }
            }
        }
    }

    /// <summary>The known keys of an object entry, found in one pass over it (absent keys are undefined elements; a repeated key keeps its last value).</summary>
    private struct NodeEntry
    {
        public JsonElement Name;
        public JsonElement Active;
        public JsonElement Layer;
        public JsonElement Position;
        public JsonElement Rotation;
        public JsonElement Scale;
        public JsonElement Rect;
        public JsonElement Components;
        public JsonElement Children;
        public JsonElement Template;
        public JsonElement Overrides;

        /// <summary>Reads the keys of an object entry, logging each unknown one.</summary>
        public static NodeEntry Read(JsonElement node, ContentBinder binder, ContentName entry)
        {
            // The default leaves each element Undefined, which is how the callers tell an absent
            // key from one that is present.
            var keys = default(NodeEntry);
            foreach (var p in node.EnumerateObject())
            {
                if (p.NameEquals("name"))
                {
                    keys.Name = p.Value;
                }
                else if (p.NameEquals("position"))
                {
                    keys.Position = p.Value;
                }
                else if (p.NameEquals("rotation"))
                {
                    keys.Rotation = p.Value;
                }
                else if (p.NameEquals("components"))
                {
                    keys.Components = p.Value;
                }
                else if (p.NameEquals("children"))
                {
                    keys.Children = p.Value;
                }
                else if (p.NameEquals("scale"))
                {
                    keys.Scale = p.Value;
                }
                else if (p.NameEquals("layer"))
                {
                    keys.Layer = p.Value;
                }
                else if (p.NameEquals("active"))
                {
                    keys.Active = p.Value;
                }
                else if (p.NameEquals("rect"))
                {
                    keys.Rect = p.Value;
                }
                else if (p.NameEquals("template"))
                {
                    keys.Template = p.Value;
                }
                else if (p.NameEquals("overrides"))
                {
                    keys.Overrides = p.Value;
                }
                else
                {
                    // Logged under the plain entry name, because the label with the object's own
                    // name is made only after this pass has found it.
                    binder.Error(entry, $"unknown key '{p.Name}'");
                }
            }

            return keys;
        }
    }
}
