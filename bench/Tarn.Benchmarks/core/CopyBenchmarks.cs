/*
 * Measures instantiating a template and destroying the copy at once, for a single object and for a
 * linked tree of fifty. Setup builds both templates in one world, which the two benchmarks then
 * share without stepping it. The nested Rig and Part components supply the references, lists and
 * delegate a copy has to deal with.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarn.Engine;

namespace Tarn.Benchmarks.Core;

/// <summary>
/// Copying a 50-object template (a root, 7 limbs of 7 parts) with components that point at one
/// another, hold lists and delegates; each copy is destroyed again so the world stays the same size.
/// </summary>
[MemoryDiagnoser]
public class CopyBenchmarks
{
    private World _world = null!;
    private SceneObject _template = null!;
    private SceneObject _single = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Seed = 1, Clock = new ManualClock() });
        _single = _world.CreateTemplate("Single");
        _single.AddComponent<Part>();

        _template = _world.CreateTemplate("Actor");
        var rig = _template.AddComponent<Rig>();
        var count = 1;
        for (var limb = 0; limb < 7; limb++)
        {
            // Each limb is a chain, not a fan: parent restarts at the root here and moves down to
            // each new part, so part 6 sits seven levels below the root.
            var parent = _template;
            for (var part = 0; part < 7; part++)
            {
                var obj = _world.CreateObject($"part {limb}.{part}", parent);
                obj.LocalPosition = new Vector3(0, 0.1f, 0);
                var p = obj.AddComponent<Part>();
                p.Rig = rig;
                p.Parent = parent;
                rig.Parts.Add(p);
                rig.Bones.Add(obj);
                parent = obj;
                count++;
            }
        }

        // The delegate's target is the template's own rig, one more reference back into the tree.
        rig.Hit = rig.OnHit;
        // One root plus 7 * 7 parts makes 50.
        if (count != 50)
        {
            throw new InvalidOperationException($"The template has {count} objects, not 50.");
        }
    }

    [Benchmark(Baseline = true)]
    public void OneObject() => _world.DestroyNow(_world.Instantiate(_single));

    [Benchmark]
    public void FiftyObjects() => _world.DestroyNow(_world.Instantiate(_template));

    public sealed class Rig : Component
    {
        public List<Part> Parts = [];
        public List<SceneObject> Bones = [];
        public Action? Hit;
        public int Hits;

        public void OnHit() => Hits++;
    }

    public sealed class Part : Component
    {
        public Rig? Rig;
        public SceneObject? Parent;
        public float Weight = 1f;
    }
}
