using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.Physics;

namespace Benchmarks;

/// <summary>
/// One headless frame (a fixed step included) of a scene of 1000 moving objects, 100 with colliders, beside
/// its floor: the same motion, trigger detection and enter/stay/exit delivery (counted by a handler on each
/// collider's object) on plain arrays.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark : IDisposable
{
    private const int Objects = 1000;
    private const float Dt = 1f / 50f;
    private HeadlessHost _host = null!;
    private PlainFrame _plain = null!;

    private sealed class Spinner : MonoBehaviour
    {
        public float Speed;
        protected override void Update()
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X, MathF.Sin(Time.time * Speed), p.Z);
        }
    }

    /// <summary>Counts the contacts of its object, as the floor counts them.</summary>
    private sealed class Toucher : MonoBehaviour
    {
        public int Entered, Stayed, Exited;
        protected override void OnTriggerEnter(Collider other) => Entered++;
        protected override void OnTriggerStay(Collider other) => Stayed++;
        protected override void OnTriggerExit(Collider other) => Exited++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        SceneManager.Register("Bench", 0, _ =>
        {
            for (var i = 0; i < Objects; i++)
            {
                var go = new GameObject("o" + i);
                go.transform.position = Position(i);
                go.AddComponent<Spinner>().Speed = Speed(i);
                if (i % 10 == 0)
                {
                    var c = go.AddComponent<SphereCollider>();
                    c.radius = 0.6f;
                    c.isTrigger = i % 20 == 0;
                    go.AddComponent<Toucher>();
                }
            }
        });
        SceneManager.LoadScene("Bench");
        _host.RunFrames(2, Dt);
        _plain = new PlainFrame();
        _plain.Run();
        _plain.Run();
    }

    private static Vector3 Position(int i) => new(i % 40, 0, i / 40);
    private static float Speed(int i) => 1 + i % 7;

    /// <summary>A frame of 1/50 s, so each frame runs one fixed step with trigger detection.</summary>
    [Benchmark]
    public void Frame() => _host.RunFrames(1, Dt);

    /// <summary>The floor: the same frame without objects, components or callbacks.</summary>
    [Benchmark(Baseline = true)]
    public int PlainArrays() => _plain.Run();

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    public void Dispose()
    {
        _host?.Dispose();
        _host = null!;
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Positions, speeds and spheres in flat arrays. A step sorts the spheres on x by insertion into the last
    /// step's order, sweeps (from a plain sphere over the triggers only), tests the pairs, then sorts out enter,
    /// stay and exit against the last step's pairs with a bit per pair.
    /// </summary>
    private sealed class PlainFrame
    {
        private readonly Vector3[] _pos = new Vector3[Objects];
        private readonly float[] _speed = new float[Objects];
        private readonly int[] _owner;
        private readonly float[] _radius;
        private readonly bool[] _trigger;
        private readonly int[] _order;
        private readonly int[] _nextTrigger;
        private readonly float[] _minX;
        private readonly Vector3[] _centre;
        private ulong[] _was, _now;
        private int[] _pairs, _last;
        private int _pairCount, _lastCount;
        private readonly int[] _received;
        private double _time, _fixedTime, _accumulator;

        public PlainFrame()
        {
            var n = 0;
            for (var i = 0; i < Objects; i++) { _pos[i] = Position(i); _speed[i] = Speed(i); if (i % 10 == 0) n++; }
            _owner = new int[n]; _radius = new float[n]; _trigger = new bool[n]; _order = new int[n]; _nextTrigger = new int[n + 1];
            _minX = new float[n]; _centre = new Vector3[n]; _received = new int[3 * n];
            _was = new ulong[(n * n + 63) / 64]; _now = new ulong[_was.Length];
            _pairs = new int[n * n]; _last = new int[n * n];
            for (int i = 0, k = 0; i < Objects; i++)
            {
                if (i % 10 != 0) continue;
                _owner[k] = i; _radius[k] = 0.6f; _trigger[k] = i % 20 == 0; _order[k] = k; k++;
            }
        }

        public int Run()
        {
            _time += Dt;
            _accumulator += Dt;
            while (_accumulator + 1e-9 >= Dt)
            {
                _accumulator -= Dt;
                _fixedTime += Dt;
                Step();
            }
            var t = (float)_time;
            for (var i = 0; i < Objects; i++)
            {
                var p = _pos[i];
                _pos[i] = new Vector3(p.X, MathF.Sin(t * _speed[i]), p.Z);
            }
            return _received[0];
        }

        private void Step()
        {
            var n = _owner.Length;
            for (var k = 0; k < n; k++)
            {
                _centre[k] = _pos[_owner[k]];
                _minX[k] = _centre[k].X - _radius[k];
            }
            for (var i = 1; i < n; i++)
            {
                var v = _order[i];
                var j = i - 1;
                while (j >= 0 && _minX[_order[j]] > _minX[v]) { _order[j + 1] = _order[j]; j--; }
                _order[j + 1] = v;
            }
            _pairCount = 0;
            // From a plain sphere only the triggers after it in the order are candidates.
            _nextTrigger[n] = n;
            for (var i = n - 1; i >= 0; i--) _nextTrigger[i] = _trigger[_order[i]] ? i : _nextTrigger[i + 1];
            for (var i = 0; i < n; i++)
            {
                var a = _order[i];
                var maxX = _centre[a].X + _radius[a];
                var plain = !_trigger[a];
                for (var j = plain ? _nextTrigger[i + 1] : i + 1; j < n; j = plain ? _nextTrigger[j + 1] : j + 1)
                {
                    var b = _order[j];
                    if (_minX[b] > maxX) break;
                    var r = _radius[a] + _radius[b];
                    if (Vector3.DistanceSquared(_centre[a], _centre[b]) > r * r) continue;
                    var key = a < b ? a * n + b : b * n + a;
                    _now[key >> 6] |= 1UL << key;
                    _pairs[_pairCount++] = key;
                }
            }
            for (var i = 0; i < _lastCount; i++)
            {
                var key = _last[i];
                if ((_now[key >> 6] & (1UL << key)) == 0) Deliver(key, n, 2);
            }
            for (var i = 0; i < _pairCount; i++)
            {
                var key = _pairs[i];
                Deliver(key, n, (_was[key >> 6] & (1UL << key)) != 0 ? 1 : 0);
            }
            for (var i = 0; i < _lastCount; i++) _was[_last[i] >> 6] = 0;
            (_was, _now) = (_now, _was);
            (_pairs, _last) = (_last, _pairs);
            _lastCount = _pairCount;
        }

        private void Deliver(int key, int n, int kind)
        {
            _received[kind * n + key / n]++;
            _received[kind * n + key % n]++;
        }
    }
}
