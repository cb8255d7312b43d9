using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.remote;

/// <summary>A data asset whose whole content can be replaced by a JSON text from remote configuration.</summary>
public abstract class BaseRemoteDatabaseScript : Component
{
    public abstract Type GetDatabaseType();
    public abstract DataAsset? GetDatabase();
    public abstract void Clear();
    public abstract void LoadRemote();
    public abstract void Register(DataAsset origin);
}

/// <summary>
/// The remote copy of a database of type T: the local asset with its fields overwritten by the
/// JSON last fetched under <see cref="remoteKey"/> (members absent from the JSON keep the asset's values).
/// A database names its JSON contract in <see cref="DatabaseJson"/>, generated at build time (a
/// <c>JsonSerializerContext</c> with <c>IncludeFields = true</c>): no reflection, so a trimmed build keeps every field.
/// </summary>
public abstract class BaseRemoteDatabase<T> : BaseRemoteDatabaseScript where T : DataAsset
{
    /// <summary>How T is written to and read from JSON, its public fields included.</summary>
    protected abstract JsonTypeInfo<T> DatabaseJson { get; }

    public T? RemoteDatabase;
    public RemoteConfigDatabaseKey remoteKey;
    private PlayerPrefString? _playerPrefString;
    private T? _originDatabase;

    private PlayerPrefString Stored => _playerPrefString ??= new PlayerPrefString(remoteKey.ToString(), "");

    public override Type GetDatabaseType() => typeof(T);

    public override DataAsset? GetDatabase() => RemoteDatabase;

    public override void Clear() => Stored.Clear();

    public override void Register(DataAsset origin)
    {
        if (origin.GetType() == typeof(T)) _originDatabase = (T)origin;
    }

    public override void LoadRemote()
    {
        if (!SharedRemoteConfigController.FireBaseRemoteReady)
        {
            if (Stored.Exist) ResolveDatabase();
            else RemoteDatabase = null;
            return;
        }
        var key = remoteKey.ToString();
        if (SharedRemoteConfigController.RemoteHasValue(key))
        {
            var text = SharedRemoteConfigController.GetValue(key).StringValue;
            if (text != Stored.Value)
            {
                Stored.Value = text;
                ResolveDatabase();
            }
            if (RemoteDatabase == null) ResolveDatabase();
            return;
        }
        Clear();
        RemoteDatabase = null;
    }

    public void ResolveDatabase()
    {
        if (!Stored.Exist || _originDatabase == null)
        {
            RemoteDatabase = null;
            return;
        }
        try
        {
            var origin = JsonSerializer.SerializeToNode(_originDatabase, DatabaseJson)!.AsObject();
            // A plain copy of the origin stands in when the stored JSON does not apply.
            RemoteDatabase = origin.Deserialize(DatabaseJson);
            if (JsonNode.Parse(Stored.Value) is not JsonObject overrides) throw new JsonException("not a JSON object");
            foreach (var (name, value) in overrides.ToList())
            {
                overrides.Remove(name);
                origin[name] = value;
            }
            RemoteDatabase = origin.Deserialize(DatabaseJson);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            Log.Warning($"remote database {remoteKey}: stored JSON not applied ({e.Message})");
        }
    }
}
