using System.Collections;
using Tavrin.Engine;
using Tavrin.Lua;

/// <summary>
/// A hall screen's coin flight: ActiveEffect spawns coins one interval apart at the base node; each
/// bursts out and flies to the aim node (<see cref="Hall_CoinMotion"/>); the script's function is
/// called once, when the first coin of the burst arrives. Coins are children of the effect.
/// </summary>
public sealed class HallCoinEffect : Behaviour
{
    /// <summary>The coin template (an object template or an object); it must carry a <see cref="Hall_CoinMotion"/>.</summary>
    public EngineObject? coinPrefab;
    public Transform? baseNode;
    public Transform? aimNode;

    private int _coinNum;
    private float _createDelta;
    private LuaFunction? _callBack;
    private Vector3 basePos;
    private Vector3 aimPos;
    private bool _isFirst;

    /// <summary>Starts a burst of coinNum coins, createDelta seconds apart; cb (may be nil) hears of the first arrival.</summary>
    public void ActiveEffect(int coinNum, float createDelta, LuaFunction? cb)
    {
        if (!EngineObject.IsAlive(baseNode) || !EngineObject.IsAlive(aimNode))
            throw new LuaException("HallCoinEffect.ActiveEffect: baseNode and aimNode must be set");
        basePos = Transform.InverseTransformPoint(baseNode.Position);
        aimPos = Transform.InverseTransformPoint(aimNode.Position);
        _coinNum = coinNum;
        _createDelta = createDelta;
        _callBack = cb;
        _isFirst = true;
        StartRoutine("CoCreateCoin");
    }

    private IEnumerator CoCreateCoin()
    {
        while (_coinNum > 0)
        {
            yield return new WaitForSeconds(_createDelta);
            SpawnCoin();
            _coinNum--;
        }
    }

    private void SpawnCoin()
    {
        var template = coinPrefab ?? throw new InvalidOperationException("HallCoinEffect: coinPrefab is not set");
        GameObject coin = template switch
        {
            ObjectTemplate t => t.Instantiate(),
            GameObject g => EngineObject.Instantiate(g),
            Component c => EngineObject.Instantiate(c.GameObject),
            _ => throw new InvalidOperationException("HallCoinEffect: coinPrefab is not an object template"),
        };
        coin.Transform.SetParent(Transform, false);
        var motion = coin.GetComponent<Hall_CoinMotion>()
            ?? throw new InvalidOperationException($"HallCoinEffect: the coin '{coin.Name}' has no Hall_CoinMotion");
        if (_isFirst)
        {
            _isFirst = false;
            motion.Init(basePos, aimPos, FirstArrived);
        }
        else motion.Init(basePos, aimPos, static () => { });
    }

    private void FirstArrived()
    {
        var cb = _callBack;
        _callBack = null;
        if (cb is { IsAlive: true })
        {
            using var call = cb.BeginPCall();
            call.PCall(0);
        }
    }
}
