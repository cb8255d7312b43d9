// Stand-ins for kernel types until the kernel lands on this branch; removed then.
using System.Globalization;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Sdk;

public enum LogType
{
    Bypass,
    Ads,
    Service,
    PopupAndScreen,
}

public static class UIDebugLog
{
    /// <summary>
    /// The kind is written by its enum name: "x" with LogType.Ads logs "Ads:Talvo x".
    /// </summary>
    public static void Log(string message, LogType kind, bool force = false) => Engine.Log.Info(kind + ":Talvo " + message);

    public static void LogError(string message, LogType kind, bool force = false) { }
}

public sealed class PlayerPrefInt
{
    private readonly string _name;

    public PlayerPrefInt(string name) => _name = name;

    /// <summary>
    /// Goes to the current game's preferences on each access and keeps no copy, so two instances
    /// with the same name agree.
    /// </summary>
    public int Value
    {
        get => Engine.Engine.Current.Prefs.GetInt(_name);
        set => Engine.Engine.Current.Prefs.SetInt(_name, value);
    }
}

public sealed class PlayerPrefString
{
    private readonly string _name;
    private readonly string _default;

    public PlayerPrefString(string name, string defaultValue)
    {
        _name = name;
        _default = defaultValue;
    }

    public string Value
    {
        get => Engine.Engine.Current.Prefs.GetString(_name, _default);
        set
        {
            // An unchanged value is not written, so setting the default on an unset key stores
            // nothing.
            if (value != Value) Engine.Engine.Current.Prefs.SetString(_name, value);
        }
    }
}

public sealed class PlayerPrefListInt
{
    private readonly string _key;

    public PlayerPrefListInt(string key, List<int> defaultValue)
    {
        _key = key;
        var text = Engine.Engine.Current.Prefs.GetString(key, "");
        // Read once, here: "3,5" gives 3 and 5, and empty text gives a copy of the defaults, so
        // Add leaves the caller's list alone. Text that is not whole numbers makes Parse throw.
        Current = text.Length == 0 ? new List<int>(defaultValue) : text.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToList();
    }

    public List<int> Current { get; }

    public bool Contains(int x) => Current.Contains(x);

    public void Add(int x)
    {
        // Duplicates are kept, and the whole list is stored, defaults included: defaults 1 and 2,
        // then Add(7), store "1,2,7".
        Current.Add(x);
        Engine.Engine.Current.Prefs.SetString(_key, string.Join(",", Current));
    }
}

public sealed class PlayerPrefRemoteArrayInt
{
    private readonly string _key;
    private readonly int[] _default;

    public PlayerPrefRemoteArrayInt(string key, int[] defaultValue)
    {
        _key = key;
        _default = defaultValue;
    }

    public int[] Value
    {
        get
        {
            var text = Engine.Engine.Current.Prefs.GetString(_key, "");
            // Parsed on each read, so a newly stored value shows at once. With nothing stored, the
            // default array itself is returned, so callers must not change it.
            return text.Length == 0 ? _default : text.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        }
    }
}

public interface ILogParameterValueRetriever
{
    int Level { get; }
    string Mode { get; }
}

public class Kernel : Component
{
    public static ILogParameterValueRetriever? ParameterValueRetriever { get; set; }

    public static bool IsInternetConnection() => Engine.Engine.Current.Application.internetReachability != NetworkReachability.NotReachable;
}

public abstract class BaseService : Component
{
    public bool forceInitialized = true;

    public virtual bool Initialized { get; set; }

    public virtual Type GetThisType() => GetType();

    /// <summary>
    /// A service that must finish its own start-up first can set forceInitialized to false and
    /// raise Initialized later.
    /// </summary>
    public virtual void ForceInit() => Initialized = forceInitialized;

    public virtual void Register() { }

    public virtual void OnKernelLoaded() { }
}

public class BooleanAction
{
    public Action<bool>? Action;

    /// <summary>
    /// Drops all subscribers at once; the object stays usable and can take new ones.
    /// </summary>
    public void Destroy() => Action = null;
}

public class RemoteConfigController : Component
{
    public BooleanAction Ready = new();

    public void SetDefaults(Dictionary<string, object>? injectDict) { }

    public Task FetchDataAsync(bool first) => Task.CompletedTask;
}
