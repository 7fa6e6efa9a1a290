using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.Physics;

namespace Benchmarks;

/// <summary>One headless frame (a fixed step included) of a scene of 1000 moving objects, 100 with colliders.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private HeadlessHost _host = null!;

    private sealed class Spinner : MonoBehaviour
    {
        public float Speed;
        protected override void Update()
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X, MathF.Sin(Time.time * Speed), p.Z);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        SceneManager.Register("Bench", 0, _ =>
        {
            for (var i = 0; i < 1000; i++)
            {
                var go = new GameObject("o" + i);
                go.transform.position = new Vector3(i % 40, 0, i / 40);
                go.AddComponent<Spinner>().Speed = 1 + i % 7;
                if (i % 10 == 0)
                {
                    var c = go.AddComponent<SphereCollider>();
                    c.radius = 0.6f;
                    c.isTrigger = i % 20 == 0;
                }
            }
        });
        SceneManager.LoadScene("Bench");
        _host.RunFrames(2, 1f / 50f);
    }

    /// <summary>A frame of 1/50 s, so each frame runs one fixed step with trigger detection.</summary>
    [Benchmark]
    public void Frame() => _host.RunFrames(1, 1f / 50f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
