namespace PipTumble.Platform;

/// <summary>A class on the far side of the Android object bridge, by its fully qualified name.</summary>
public sealed class AndroidClass
{
    public string name { get; }
    public AndroidClass(string name) => this.name = name;
    public override string ToString() => name;
}

/// <summary>An object on the far side of the Android object bridge.</summary>
public sealed class AndroidObject
{
    public string className { get; }
    /// <summary>Where it came from, for reading a record of calls ("new android.content.Intent", "Uri.parse" ...).</summary>
    public string origin { get; }
    public AndroidObject(string className, string origin)
    {
        this.className = className;
        this.origin = origin;
    }
    public override string ToString() => origin;
}

/// <summary>The operations of the Android object bridge (JNI) that the game uses; nothing more.</summary>
public interface IAndroidBridge
{
    /// <summary>A class by its fully qualified name.</summary>
    AndroidClass GetClass(string fullyQualifiedName);
    /// <summary>A new object of the class, made with this constructor argument list.</summary>
    AndroidObject NewObject(AndroidClass cls, params object?[] args);
    string GetStaticString(AndroidClass cls, string field);
    AndroidObject GetStaticObject(AndroidClass cls, string field);
    /// <summary>An instance method by name, with no result.</summary>
    void Call(AndroidObject target, string method, params object?[] args);
    /// <summary>An instance method by name, with an object result.</summary>
    AndroidObject CallObject(AndroidObject target, string method, params object?[] args);
    /// <summary>A static method by name, with an object result.</summary>
    AndroidObject CallStatic(AndroidClass cls, string method, params object?[] args);
}

/// <summary>
/// The desktop has no Android under it: this bridge writes down every call, in order, and answers with
/// plain stand-in objects, so an intent can be built and checked step by step. Nothing is started.
/// </summary>
public sealed class RecordingAndroidBridge : IAndroidBridge
{
    public sealed record BridgeCall(string operation, string target, string name, object?[] args)
    {
        public override string ToString() =>
            $"{operation} {target}{(name.Length > 0 ? "." + name : "")}({string.Join(", ", args.Select(a => a?.ToString() ?? "null"))})";
    }

    private readonly List<BridgeCall> _calls = new();
    public IReadOnlyList<BridgeCall> calls => _calls;

    private void Record(string operation, string target, string name, object?[] args) => _calls.Add(new BridgeCall(operation, target, name, args));

    public AndroidClass GetClass(string fullyQualifiedName)
    {
        Record("GetClass", fullyQualifiedName, "", Array.Empty<object?>());
        return new AndroidClass(fullyQualifiedName);
    }

    public AndroidObject NewObject(AndroidClass cls, params object?[] args)
    {
        Record("NewObject", cls.name, "", args);
        return new AndroidObject(cls.name, "new " + cls.name);
    }

    public string GetStaticString(AndroidClass cls, string field)
    {
        Record("GetStaticString", cls.name, field, Array.Empty<object?>());
        return cls.name + "." + field;
    }

    public AndroidObject GetStaticObject(AndroidClass cls, string field)
    {
        Record("GetStaticObject", cls.name, field, Array.Empty<object?>());
        return new AndroidObject("java.lang.Object", cls.name + "." + field);
    }

    public void Call(AndroidObject target, string method, params object?[] args) => Record("Call", target.origin, method, args);

    public AndroidObject CallObject(AndroidObject target, string method, params object?[] args)
    {
        Record("CallObject", target.origin, method, args);
        return new AndroidObject("java.lang.Object", target.origin + "." + method);
    }

    public AndroidObject CallStatic(AndroidClass cls, string method, params object?[] args)
    {
        Record("CallStatic", cls.name, method, args);
        return new AndroidObject("java.lang.Object", cls.name + "." + method);
    }
}
