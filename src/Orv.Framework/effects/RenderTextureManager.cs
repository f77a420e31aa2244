using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Render;

namespace Core
{
    /// <summary>
    /// Hands out render textures within what the window can hold, pools the temporary ones that image
    /// effects pass along, and makes screen captures, plain or blurred (the background behind a dialog).
    /// </summary>
    public sealed class RenderTextureManager
    {
        static RenderTextureManager? _instance;
        readonly Dictionary<(int, int), Stack<RenderTexture>> _free = new();
        readonly HashSet<RenderTexture> _owned = new(ReferenceEqualityComparer.Instance);
        readonly List<(int downsample, int iterations, Action<RenderTexture?> done)> _captures = new();
        Runtime? _hooked, _pooled;
        int _made;
        IDisposable? _hook;

        public static RenderTextureManager instance => _instance ??= new RenderTextureManager();

        RenderTextureManager() { }

        /// <summary>The drawing context of the running window, or null without a runtime.</summary>
        public static IDrawContext? drawContext => Runtime.Current?.Backend as IDrawContext;

        /// <summary>The largest side a render texture may have: the backend's limit.</summary>
        public int maxSize => drawContext?.images?.maxTextureSize ?? 4096;

        /// <summary>Textures handed out by <see cref="Get"/> and not yet released.</summary>
        public int liveCount => _owned.Count;

        /// <summary>A new render texture, or null (with a logged error) when the size is not positive or beyond the window's limit.</summary>
        public RenderTexture? Get(int width, int height, string name)
        {
            int max = maxSize;
            if (width <= 0 || height <= 0 || width > max || height > max)
            {
                Logger.LogError("RenderTexture \"{0}\" of {1}x{2} refused: sizes run from 1 to {3}", name, width, height, max);
                return null;
            }
            var rt = new RenderTexture(width, height) { name = name };
            _owned.Add(rt);
            return rt;
        }

        /// <summary>Frees a texture from <see cref="Get"/>; unknown or already released ones are left alone.</summary>
        public void Release(RenderTexture? rt)
        {
            if (rt == null || !_owned.Remove(rt)) return;
            rt.Release();
        }

        /// <summary>A pooled texture for one pass of an effect chain; give it back with <see cref="ReleaseTemporary"/> in the same frame.</summary>
        public RenderTexture GetTemporary(int width, int height)
        {
            // Pooled textures belong to the backend of one run: a new runtime starts an empty pool.
            if (_pooled != Runtime.Current)
            {
                _pooled = Runtime.Current;
                _free.Clear();
            }
            width = Math.Clamp(width, 1, maxSize);
            height = Math.Clamp(height, 1, maxSize);
            if (_free.TryGetValue((width, height), out var s) && s.Count > 0) return s.Pop();
            return new RenderTexture(width, height) { name = "Temporary " + width + "x" + height + " #" + ++_made };
        }

        public void ReleaseTemporary(RenderTexture rt)
        {
            var key = (rt.width, rt.height);
            if (!_free.TryGetValue(key, out var s)) _free[key] = s = new Stack<RenderTexture>();
            if (!s.Contains(rt)) s.Push(rt);
        }

        /// <summary>Frees every pooled temporary (for instance after the window changed size).</summary>
        public void ClearTemporaries()
        {
            foreach (var s in _free.Values)
                while (s.Count > 0) s.Pop().Release();
            _free.Clear();
        }

        /// <summary>
        /// At the end of this frame, captures the screen into a texture of a 1/<paramref name="downsample"/>
        /// size blurred <paramref name="iterations"/> times (0: not blurred) and hands it to
        /// <paramref name="done"/>, which owns it (release it with <see cref="Release"/>). Null when
        /// the backend cannot capture.
        /// </summary>
        public void CaptureScreen(int downsample, int iterations, Action<RenderTexture?> done)
        {
            ArgumentNullException.ThrowIfNull(done);
            var rt = Runtime.Require();
            if (_hooked != rt)
            {
                _hook?.Dispose();
                _hooked = rt;
                _hook = rt.OnPhase(FramePhase.EndOfFrame, () => RunCaptures(_captures));
            }
            _captures.Add((Math.Max(1, downsample), Math.Max(0, iterations), done));
        }

        /// <summary>
        /// Like <see cref="CaptureScreen(int, int, Action{RenderTexture?})"/>, but taken in this frame's UI
        /// pass just before the panels of depth <paramref name="panelDepth"/> and above draw: the world and
        /// the UI below a dialog that opens now, without the dialog.
        /// </summary>
        public void CaptureBelow(int panelDepth, int downsample, int iterations, Action<RenderTexture?> done)
        {
            ArgumentNullException.ThrowIfNull(done);
            var point = new CapturePoint(this, panelDepth - 0.5f);
            point.queue.Add((Math.Max(1, downsample), Math.Max(0, iterations), done));
            Runtime.Require().Drawing.Add(point);
        }

        /// <summary>One capture in the UI pass at a depth; it leaves the draw list once taken.</summary>
        sealed class CapturePoint(RenderTextureManager owner, float depth) : IDrawable
        {
            public readonly List<(int downsample, int iterations, Action<RenderTexture?> done)> queue = new();
            public DrawPass drawPass => DrawPass.Ui;
            public float drawDepth => depth;
            public bool drawEnabled => queue.Count > 0;

            public void Draw(IDrawContext context)
            {
                Runtime.Current?.Drawing.Remove(this);
                owner.RunCaptures(queue);
            }
        }

        void RunCaptures(List<(int downsample, int iterations, Action<RenderTexture?> done)> queue)
        {
            if (queue.Count == 0) return;
            var pending = queue.ToArray();
            queue.Clear();
            var ctx = drawContext;
            foreach (var (downsample, iterations, done) in pending)
            {
                RenderTexture? result = null;
                if (ctx?.images is { } images && ctx.width > 0 && ctx.height > 0)
                {
                    var screen = GetTemporary(ctx.width, ctx.height);
                    try
                    {
                        images.CaptureScreen(screen);
                        result = Get(Math.Max(1, ctx.width / downsample), Math.Max(1, ctx.height / downsample), "Screen capture");
                        if (result != null)
                        {
                            images.Blit(screen, result, Whole(result), ImageFilter.Copy());
                            Blur(images, result, iterations);
                        }
                    }
                    catch (Exception e)
                    {
                        Logger.LogError("screen capture failed: {0}", e.Message);
                        Release(result);
                        result = null;
                    }
                    finally { ReleaseTemporary(screen); }
                }
                else Logger.LogError("screen capture failed: the backend draws no picture");
                try { done(result); }
                catch (Exception e) { Logger.LogError("screen capture callback failed: {0}", e); }
            }
        }

        /// <summary>Blurs <paramref name="rt"/> in place: per iteration one horizontal and one vertical pass through a pooled texture.</summary>
        public void Blur(IImageContext images, RenderTexture rt, int iterations, float spread = 1f)
        {
            if (iterations <= 0) return;
            var tmp = GetTemporary(rt.width, rt.height);
            try
            {
                var all = Whole(rt);
                for (int i = 0; i < iterations; i++)
                {
                    float step = spread * (1 + i);
                    images.Blit(rt, tmp, all, ImageFilter.Blur(new Vector2(step, 0)));
                    images.Blit(tmp, rt, all, ImageFilter.Blur(new Vector2(0, step)));
                }
            }
            finally { ReleaseTemporary(tmp); }
        }

        public static Rect Whole(RenderTexture rt) => new(0, 0, rt.width, rt.height);
    }
}
