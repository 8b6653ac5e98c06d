using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;

namespace Zandoria.Game.Track;

/// <summary>Shows its group of objects while the energy is at least the threshold; goes away when touched.</summary>
public class showController : CollisionComponent
{
    public float ShowOnEnergy = 0.5f;
    public GameObject[] listObject = [];

    protected override void Start()
    {
        // the groups switch their colliders on in play: their physics is made with the scene
        for (int i = 0; i < listObject.Length; i++)
            if (listObject[i].IsAlive()) Physics.Prepare(listObject[i]);
    }

    protected override void Update()
    {
        if (listObject.Length == 0 || !listObject[0].IsAlive()) return;
        float energy = ScoreManager.Instance.energy;
        if (ShowOnEnergy <= energy && !listObject[0].activeSelf) SetAll(true);
        if (ShowOnEnergy > energy && listObject[0].activeSelf) SetAll(false);
    }

    private void SetAll(bool on)
    {
        for (int i = 0; i < listObject.Length; i++)
            if (listObject[i].IsAlive()) listObject[i].SetActive(on);
    }

    public override void DoSomethingOnEnter(GameObject target)
    {
        base.DoSomethingOnEnter(target);
        Destroy(gameObject);
    }
}
