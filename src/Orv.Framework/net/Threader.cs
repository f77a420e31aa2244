namespace Core
{
    /// <summary>
    /// Work off the main thread: short jobs run in batches on one shared background worker; long
    /// loops get a background thread each. Stopping is cooperative: loops pause with
    /// <see cref="Sleep"/>, which returns false once <see cref="Clear"/> has asked them to end.
    /// </summary>
    public sealed class Threader
    {
        /// <summary>Pause of the worker after a batch of jobs, milliseconds.</summary>
        public static int batchPauseMs = 10;

        /// <summary>Pause of the worker when it found no job, milliseconds.</summary>
        public static int idlePauseMs = 200;

        /// <summary><see cref="batchPauseMs"/> by the name the framework's users know it by.</summary>
        public static int theadSleepFunc { get => batchPauseMs; set => batchPauseMs = value; }

        /// <summary><see cref="idlePauseMs"/> by the name the framework's users know it by.</summary>
        public static int theadSleepStep { get => idlePauseMs; set => idlePauseMs = value; }

        /// <summary>How long <see cref="Clear"/> waits for each thread to end, milliseconds.</summary>
        public static int stopTimeout = 5000;

        static readonly object _staticLock = new();
        static Threader? _threader;
        static readonly List<Started> _threads = new();

        /// <summary>The stop signal of the thread that is running (a never-set one on other threads).</summary>
        [ThreadStatic] static ManualResetEventSlim? _currentStop;
        static readonly ManualResetEventSlim _never = new(false);

        readonly Started _thread;
        readonly List<Action> _funcs = new();

        sealed class Started
        {
            public readonly Thread thread;
            public readonly ManualResetEventSlim stop = new(false);
            public readonly ManualResetEventSlim ended = new(false);

            public Started(Action body, string name)
            {
                thread = new Thread(() =>
                {
                    _currentStop = stop;
                    try { body(); }
                    catch (Exception e) { Logger.LogError("Threader thread {0} failed: {1}", name, e); }
                    finally { ended.Set(); }
                })
                { IsBackground = true, Name = name };
            }

            /// <summary>Asks the thread to end and waits for it; false when it did not end in time.</summary>
            public bool Stop()
            {
                stop.Set();
                // A thread that clears itself ends when it returns; waiting for it here would wait for ourselves.
                if (Thread.CurrentThread == thread) return true;
                return ended.Wait(stopTimeout);
            }
        }

        Threader()
        {
            _thread = new Started(Loop, "Threader worker");
            _thread.thread.Start();
        }

        /// <summary>Queues a job for the shared worker, creating the worker on first use. Any thread.</summary>
        public static void RunFunc(Action cb)
        {
            Threader worker;
            lock (_staticLock) worker = _threader ??= new Threader();
            lock (worker._funcs) worker._funcs.Add(cb);
        }

        /// <summary>With <paramref name="aloneThread"/>, runs <paramref name="run"/> on a new background thread of its own.</summary>
        public static void RunFunc(Action run, bool aloneThread)
        {
            if (!aloneThread)
            {
                RunFunc(run);
                return;
            }
            var started = new Started(run, "Threader alone");
            lock (_staticLock) _threads.Add(started);
            started.thread.Start();
        }

        /// <summary>
        /// Stops the shared worker (dropping its waiting jobs), then every thread started alone, from
        /// the last started to the first. Returns once they have ended; a thread that does not end
        /// within <see cref="stopTimeout"/> is logged.
        /// </summary>
        public static void Clear()
        {
            Threader? worker;
            Started[] alone;
            lock (_staticLock)
            {
                worker = _threader;
                _threader = null;
                alone = _threads.ToArray();
                _threads.Clear();
            }
            if (worker != null)
            {
                lock (worker._funcs) worker._funcs.Clear();
                if (!worker._thread.Stop()) Logger.LogError("Threader.Clear: the worker did not stop within {0} ms", stopTimeout);
            }
            for (int i = alone.Length - 1; i >= 0; i--)
                if (!alone[i].Stop()) Logger.LogError("Threader.Clear: a thread did not stop within {0} ms", stopTimeout);
        }

        /// <summary>
        /// Pauses the calling background thread for <paramref name="ms"/> milliseconds; returns false
        /// at once when the thread has been asked to stop. Loops started here pause only through it.
        /// </summary>
        public static bool Sleep(int ms)
        {
            var stop = _currentStop ?? _never;
            if (ms <= 0) return !stop.IsSet;
            return !stop.Wait(ms);
        }

        /// <summary>Whether the calling thread has been asked to stop by <see cref="Clear"/>.</summary>
        public static bool stopRequested => _currentStop?.IsSet ?? false;

        void Loop()
        {
            var batch = new List<Action>();
            while (!_thread.stop.IsSet)
            {
                lock (_funcs)
                {
                    batch.AddRange(_funcs);
                    _funcs.Clear();
                }
                if (batch.Count == 0)
                {
                    Sleep(idlePauseMs);
                    continue;
                }
                foreach (var job in batch)
                {
                    if (_thread.stop.IsSet) break;
                    try { job(); }
                    catch (Exception e) { Logger.LogError("Threader job failed: {0}", e); }
                }
                batch.Clear();
                Sleep(batchPauseMs);
            }
        }
    }
}
