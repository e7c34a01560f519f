/*
 * Runs one Lua script twice over the same parent and child transforms, first with LuaJIT's
 * compiler on and then off, and requires both runs to return identical text. `Run` resets the
 * placement, calls the script and strips its first output line, which reports `tavrin.fast.on` and
 * so has to differ between the runs. The theory repeats this for a plain child and for one with a
 * RectTransform.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;
using Tavrin.Lua;

namespace Tavrin.Client.Tests.Script;

/// <summary>
/// Placement members of transforms take LuaJIT's fast calls while the compiler is on: a script
/// must see exactly what the ordinary calls give, for plain transforms and UI ones.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class FastPlacementTests
{
    /// <summary>
    /// Numbers are compared as text at four decimals, while `w` goes through `tostring`. The two
    /// `pcall` blocks add the error messages to the output, so the wording of a failure has to
    /// match between the modes too.
    /// </summary>
    const string Script = @"
        local t, child, mode = ...
        jit[mode]()   -- in the same call as the reads and writes: they see this compiler state
        local out = { tostring(tavrin.fast.on) }
        local function put(v) out[#out + 1] = string.format('%.4f %.4f %.4f %s', v.x, v.y, v.z, tostring(v.w)) end
        child.LocalPosition = Vector3.New(1, 2, 3)
        put(child.Position)
        child.Position = { x = 4, y = 5 }
        put(child.LocalPosition)
        child.EulerAngles = Vector3.New(0, 90, 0)
        put(child.LocalRotation) put(child.Rotation) put(child.Forward) put(child.Right)
        child.LocalScale = Vector3.New(2, 2, 2)
        put(child.LossyScale)
        put(child:TransformDirection(Vector3.New(1, 0, 0))) put(child:InverseTransformVector(Vector3.New(0, 0, 4)))
        child.Up = Vector3.New(0, 0, 1)
        put(child.LocalEulerAngles)
        local ok, err = pcall(function() child.Position = 'north' end)
        out[#out + 1] = tostring(ok) .. ' ' .. tostring(err)
        ok, err = pcall(function() return child:TransformDirection() end)
        out[#out + 1] = tostring(ok) .. ' ' .. tostring(err)
        return table.concat(out, '\n')";

    static string Run(LuaState lua, bool jit, Transform parent, Transform child)
    {
        // The script leaves the child moved, turned and scaled, so both runs must start from this
        // same placement. The parent's offset, rotation and uneven scale make local and world
        // values differ.
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Quaternion.Euler(0, 0, 30);
        parent.LocalScale = new Vector3(1, 3, 1);
        child.LocalPosition = default;
        child.LocalRotation = Quaternion.Identity;
        child.LocalScale = Vector3.One;
        using var f = (LuaFunction)lua.DoString("return function(...) " + Script + " end")[0]!;
        string result = (string)f.Call(parent, child, jit ? "on" : "off")[0]!;
        // Checks that the requested mode really took effect; without it, two ordinary runs would
        // also compare equal.
        Assert.StartsWith(jit ? "true" : "false", result);
        return result.Substring(result.IndexOf('\n') + 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Placement_reads_and_writes_give_the_same_through_fast_and_ordinary_calls(bool ui)
    {
        using var h = HostHarness.StartedHall(out var lua);
        var parent = new GameObject("Parent");
        var child = ui ? new GameObject("Child", typeof(RectTransform)) : new GameObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        string fast = Run(lua, true, parent.Transform, child.Transform);
        string plain = Run(lua, false, parent.Transform, child.Transform);
        // The second run switched the compiler off for this state.
        lua.DoString("jit.on()");
        Assert.Equal(plain, fast);
        // Equal output could still lack the errors, so their text is checked separately.
        Assert.Contains("Vector3 expected, got string", fast);
        Assert.Contains("got no value", fast);
    }
}
