using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;

namespace Springshot.Game.Gameplay;

/// <summary>
/// Builds a hanging chain of jointed links under its own object: link i sits <see cref="Offset"/> × i
/// below the first on the local y axis, and each link's joint holds on to the link before it. The
/// game has no editor, so content calls <see cref="Generate"/> while it builds a level; at run time
/// the component itself does nothing. Link templates alternate (at most two); each must carry a
/// <see cref="Rigidbody"/> and a <see cref="PhysicsJoint"/> on its root.
/// </summary>
public sealed class ChainGenerator : Behaviour
{
    public const int MaxPrefabs = 2;

    private readonly List<SceneObject> _chains = [];
    private Template?[] _appliedPrefabs = [];
    private bool _appliedRotateMidChains;
    private float _appliedOffset;
    private bool _appliedOffsetAffectJoint;

    public int Count { get; set; } = 15;

    /// <summary>Distance between neighbouring links along the local y axis.</summary>
    public float Offset { get; set; } = 0.035f;

    /// <summary>Odd links are turned a quarter about y, so neighbours interlock.</summary>
    public bool RotateMidChains { get; set; } = true;

    /// <summary>Joint pivots sit half an offset along the link's local x axis (between two links).</summary>
    public bool OffsetAffectJoint { get; set; } = true;

    public bool StartIsKinematic { get; set; } = true;

    public bool EndIsKinematic { get; set; }

    /// <summary>The link templates, used in turn; more than two is refused by <see cref="Validate"/>.</summary>
    public List<Template?> Prefabs { get; set; } = [];

    /// <summary>The links made so far, first (top) to last.</summary>
    public IReadOnlyList<SceneObject> Chains => _chains;

    /// <summary>The last link's body, the one a swinging player holds on to.</summary>
    public Rigidbody? LastChainBody => _chains.Count == 0 ? null : _chains[^1].GetComponent<Rigidbody>();

    /// <summary>Removes the links and builds <see cref="Count"/> new ones; answers false when there is no usable template.</summary>
    public bool Generate()
    {
        if (Prefabs.Count > MaxPrefabs)
        {
            Validate();
            return false;
        }

        RemoveChains();
        Remember();
        for (var i = 0; i < Count; i++)
        {
            if (!AddChain())
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Adds one link at the end of the chain from the next template in turn.</summary>
    public bool AddChain()
    {
        var template = NextTemplate();
        if (template is null)
        {
            EngineLog.Error($"ChainGenerator on '{Name}': no link template to build from.");
            return false;
        }

        var index = _chains.Count;
        var link = Scene.Instantiate(template, Transform);
        link.Transform.LocalPosition = new Vector3(0, -Offset * index, 0);
        link.Transform.LocalEulerAngles = RotateMidChains
            ? new Vector3(0, index % 2 == 1 ? 90 : 0, 90)
            : new Vector3(0, 0, 90);

        var joint = link.GetComponent<PhysicsJoint>();
        if (index == 0)
        {
            if (joint is not null)
            {
                Scene.DestroyImmediate(joint);
            }
        }
        else if (joint is not null)
        {
            joint.ConnectedBody = _chains[index - 1].GetComponent<Rigidbody>();
            if (OffsetAffectJoint)
            {
                joint.Anchor = new Vector3(Offset * 0.5f, 0, 0);
            }
        }

        _chains.Add(link);
        ApplyNamesAndEnds();
        return true;
    }

    /// <summary>Destroys every link made so far.</summary>
    public void RemoveChains()
    {
        foreach (var link in _chains)
        {
            Scene.DestroyImmediate(link);
        }

        _chains.Clear();
    }

    /// <summary>
    /// Checks the settings against those the links were built with. More than two templates are
    /// refused: the list becomes two empty entries. A changed template list, offset or rotation
    /// switch removes the links, since they no longer match. Answers whether building may go on.
    /// </summary>
    public bool Validate()
    {
        if (Prefabs.Count > MaxPrefabs)
        {
            EngineLog.Warning("Prefabs max lenght is 2");
            Prefabs = [null, null];
            RemoveChains();
            Remember();
            return false;
        }

        var changed = false;
        if (Prefabs.Count != _appliedPrefabs.Length)
        {
            EngineLog.Info("Prefabs lenght changed");
            changed = true;
        }
        else
        {
            for (var i = 0; i < Prefabs.Count; i++)
            {
                if (!ReferenceEquals(Prefabs[i], _appliedPrefabs[i]))
                {
                    EngineLog.Info($"Prefab [{i + 1}] changed");
                    changed = true;
                }
            }
        }

        changed |= RotateMidChains != _appliedRotateMidChains
            || Offset != _appliedOffset
            || OffsetAffectJoint != _appliedOffsetAffectJoint;
        if (changed)
        {
            RemoveChains();
        }

        Remember();
        return true;
    }

    private void Remember()
    {
        _appliedPrefabs = [.. Prefabs];
        _appliedRotateMidChains = RotateMidChains;
        _appliedOffset = Offset;
        _appliedOffsetAffectJoint = OffsetAffectJoint;
    }

    private Template? NextTemplate()
    {
        var usable = 0;
        foreach (var prefab in Prefabs)
        {
            if (prefab is not null)
            {
                usable++;
            }
        }

        if (usable == 0)
        {
            return null;
        }

        var wanted = _chains.Count % usable;
        foreach (var prefab in Prefabs)
        {
            if (prefab is not null && wanted-- == 0)
            {
                return prefab;
            }
        }

        return null;
    }

    private void ApplyNamesAndEnds()
    {
        var last = _chains.Count - 1;
        for (var i = 0; i <= last; i++)
        {
            var link = _chains[i];
            link.Name = i == 0 ? "Start" : i == last && EndIsKinematic ? "End" : $"Chain ({i})";
            var body = link.GetComponent<Rigidbody>();
            if (body is not null)
            {
                body.IsKinematic = (i == 0 && StartIsKinematic) || (i == last && EndIsKinematic);
            }
        }
    }
}
