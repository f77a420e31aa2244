using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace Core
{
    /// <summary>
    /// A full-screen colour over everything (UI included) whose alpha fades between two values: a
    /// fade to black before a map change and back after it. Runs on unscaled time, so a paused
    /// game still fades. One persistent instance, made on first use.
    /// </summary>
    public sealed class ScreenEffect : ScreenOverlay
    {
        /// <summary>Drawn above every panel and the guide mask.</summary>
        public const int Depth = 6000;
        static ScreenEffect? _instance;
        float _from, _to, _duration, _elapsed;
        bool _running;
        Action? _done;

        public static ScreenEffect instance
        {
            get
            {
                if (_instance != null && !_instance.IsDestroyed) return _instance;
                var go = new SceneObject("ScreenEffect");
                SceneObject.DontDestroyOnLoad(go);
                return _instance = go.AddComponent<ScreenEffect>();
            }
        }

        /// <summary>The colour faded in; its alpha is replaced by the fade's.</summary>
        public Color color { get; set; } = Color.black;

        /// <summary>The current alpha of the colour over the screen.</summary>
        public float alpha { get; private set; }

        public bool isFading => _running;

        /// <summary>Fades the colour's alpha from <paramref name="from"/> to <paramref name="to"/> over <paramref name="time"/> seconds, then calls <paramref name="onComplete"/>.</summary>
        public void Fade(float from, float to, float time, Action? onComplete)
        {
            // A fade that replaces one still running calls the earlier one's callback first, so no flow waits for ever.
            var earlier = _done;
            _done = null;
            try { earlier?.Invoke(); }
            catch (Exception e) { Logger.LogError("ScreenEffect fade callback failed: {0}", e); }
            _from = Math.Clamp(from, 0, 1);
            _to = Math.Clamp(to, 0, 1);
            _duration = MathF.Max(0, time);
            _elapsed = 0;
            alpha = _from;
            _running = true;
            _done = onComplete;
            if (_duration == 0) Finish();
        }

        public void Fade(float from, float to, float time) => Fade(from, to, time, null);

        /// <summary>Like <see cref="Fade(float, float, float, Action?)"/> in the colour red, green, blue of <paramref name="rgb"/> (0 to 1).</summary>
        public void Fade(float from, float to, float time, Vector3 rgb, Action? onComplete)
        {
            color = new Color(rgb.X, rgb.Y, rgb.Z);
            Fade(from, to, time, onComplete);
        }

        protected override void Update()
        {
            if (!_running) return;
            _elapsed += Runtime.Require().Time.unscaledDeltaTime;
            if (_elapsed >= _duration) { Finish(); return; }
            alpha = _from + (_to - _from) * (_elapsed / _duration);
        }

        void Finish()
        {
            alpha = _to;
            _running = false;
            var done = _done;
            _done = null;
            try { done?.Invoke(); }
            catch (Exception e) { Logger.LogError("ScreenEffect fade callback failed: {0}", e); }
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            if (_instance == this) _instance = null;
        }

        protected override float overlayDepth => Depth;
        protected override bool hasPicture => alpha > 0;

        protected override void DrawOverlay(IDrawContext ctx) => ctx.DrawRectangle(0, 0, ctx.width, ctx.height, color.WithAlpha(alpha));
    }
}
