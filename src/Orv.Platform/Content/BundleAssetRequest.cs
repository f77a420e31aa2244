using Orv.Platform.Loop;

namespace Orv.Platform.Content;

/// <summary>
/// An asset load under way. The payload is read and decompressed on the thread pool; the asset
/// itself is made on the main thread the first time <see cref="isDone"/> is polled after that.
/// </summary>
public sealed class BundleAssetRequest : IAwaitable
{
    readonly Bundle _bundle;
    readonly int _index;
    readonly Type _type;
    readonly Task<byte[]?>? _read;
    Asset? _asset;
    bool _done;

    internal BundleAssetRequest(Bundle bundle, int index, Type type)
    {
        _bundle = bundle;
        _index = index;
        _type = type;
        if (index < 0 || !bundle.IsAssignable(index, type)) _done = true;
        else _read = Task.Run(() => bundle.ReadRaw(index));
    }

    /// <summary>True once the load has finished (also when it found nothing). Main thread only.</summary>
    public bool isDone
    {
        get
        {
            if (_done) return true;
            if (_read == null || !_read.IsCompleted) return false;
            _done = true;
            if (_read.IsFaulted)
            {
                PlatformLog.LogError("bundle " + _bundle.name + ": cannot read asset: " + _read.Exception?.InnerException?.Message);
                return true;
            }
            if (_bundle.IsDestroyed || _read.Result == null) return true;
            var a = _bundle.Materialize(_index, _read.Result);
            _asset = a != null && _type.IsInstanceOfType(a) ? a : null;
            return true;
        }
    }

    public float progress => isDone ? 1f : _read is { IsCompleted: true } ? 0.9f : 0f;

    /// <summary>The loaded asset once done; null while loading and when nothing was found.</summary>
    public Asset? asset => isDone ? _asset : null;
}
