/*
 * Turns C# delegates into native function pointers that Lua can call. Tavrin_ManualWrap creates a
 * TryCatch for a member; the constructor appends it to list and takes the pointer at the same
 * position in funcList. When a script uses the member, Lua calls that funcN, which goes through
 * Dispatch to list[N] and its _luaCsFunc, and that runs the delegate. While the delegate runs, the
 * static L and ret give the argument helpers the stack and result count of the call, kept in a
 * per-thread context. The two lists and classType are shared by the whole process, and classType
 * must be set before a member is created.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using HallFramework;
using Tavrin.Lua;

/// <summary>A hand-written member's body; it reads its arguments through the helpers of <see cref="Tavrin_ManualWrap"/>.</summary>
public delegate void ManualFunction(TryCatchInfo info);

/// <summary>
/// A guarded hand-written member. Lua can only be handed a plain native function, so a fixed
/// pool of 100 trampolines serves the members in creation order: trampoline N forwards each
/// call to member N, which runs its body under a guard that turns every failure into a log line
/// naming the member. The call's Lua stack and result count are kept per call (a member that
/// calls back into Lua may be re-entered by another guarded call), so nested calls never see
/// each other's state.
/// </summary>
public sealed unsafe class TryCatch : TryCatchInfo
{
    /// <summary>Number of trampolines in the pool.</summary>
    public const int PoolSize = 100;

    /// <summary>The trampolines func0 ... func99, filled on the first guarded member.</summary>
    public static readonly List<IntPtr> funcList = new();

    /// <summary>Every guarded member created so far; trampoline N serves entry N.</summary>
    public static readonly List<TryCatch> list = new();

    /// <summary>The class being registered; set by the begin-class step of the hand-written bindings.</summary>
    public static Type? classType;

    /// <summary>
    /// ThreadStatic gives each thread its own innermost call, so guarded calls on two threads do
    /// not overwrite each other's stack pointer. It has no initializer on purpose of correctness:
    /// one would run on a single thread only, and the others would start from null anyway. Null
    /// therefore means that no guarded call is running on this thread, and L and ret both handle
    /// that case.
    /// </summary>
    [ThreadStatic] private static CallContext? _current;

    /// <summary>The Lua stack of the call in progress (innermost guarded call).</summary>
    public static IntPtr L => _current?.L ?? IntPtr.Zero;

    /// <summary>The number of results the call in progress has pushed.</summary>
    public static int ret
    {
        // Outside a guarded call there is no context, so this reads 0, just as L reads
        // IntPtr.Zero.
        get => _current?.Ret ?? 0;
        // Writes to the context of the innermost call; Tavrin_ManualWrap.Out sets it to 1 after
        // its push. The number must match what was really pushed, because Lua takes that many
        // values from the top of the stack as the results. Outside a guarded call the assignment
        // is dropped silently.
        set { if (_current != null) _current.Ret = value; }
    }

    /// <summary>The member's body.</summary>
    public readonly ManualFunction manualFunc;

    /// <summary>The trampoline handed to Lua; zero when the pool was exhausted.</summary>
    public readonly IntPtr luaCsFunc;

    /// <summary>
    /// The base call runs before the body, so classType is read at this moment: the class's
    /// BeginClass must already have set it, or the member is filed under the previous class or
    /// none. Each new object uses up one place in the pool. A function costs one, and a variable
    /// with both getter and setter costs two. One run of Tavrin_ManualWrap.Register takes 50: 32
    /// for Transform, 1 for Button and 17 for Component. A second run takes none, since Guard
    /// returns the objects it already made.
    /// </summary>
    public TryCatch(ManualFunction func, string name, bool isStatic)
        : base(classType, name, isStatic)
    {
        // Checked before the object joins list, so a null delegate throws without using up a
        // position or shifting the members that follow.
        manualFunc = func ?? throw new ArgumentNullException(nameof(func));
        // The position taken here is permanent. Trampolines find their member by index alone, so
        // removing, inserting or reordering entries would make pointers that Lua already holds run
        // a different member.
        list.Add(this);
        // The pool is filled once, before its Count is compared below. Without this the first
        // member would see an empty pool and be reported as one too many.
        if (funcList.Count == 0)
            InitFuncList();
        // Count already includes this object, so its own index is n - 1. The first member gets n =
        // 1 and funcList[0], which is func0 and dispatches to list[0]. The hundredth gets n = 100
        // and func99. The next has n = 101, fails the test, logs the error and keeps luaCsFunc at
        // zero; RegFunction and RegVar in Tavrin_ManualWrap then leave that pointer out, so
        // scripts do not get the member. It still stays in list.
        var n = list.Count;
        if (n <= funcList.Count)
            luaCsFunc = funcList[n - 1];
        else
            Util.LogError("TryCatch has no more LuaCSFunction, Please add more！");
    }

    /// <summary>The call body: runs the member with its own call context and never lets a failure reach Lua.</summary>
    internal int _luaCsFunc(IntPtr state)
    {
        // Null for an outermost call, otherwise the context of the guarded call that led here
        // through Lua. Say member A calls a script function that uses member B: on entry to B
        // outer is A's context, _current becomes B's, and A's is put back when B ends.
        var outer = _current;
        // Kept in a local as well as in _current, so the returns below read this call's own count
        // whatever _current refers to.
        var context = new CallContext(state);
        _current = context;
        try
        {
            // The delegate receives this object as its info argument, which carries the member's
            // name and class. The bodies in Tavrin_ManualWrap ignore it and reach their arguments
            // through the static L instead, which is why _current has to be set first.
            manualFunc(this);
            // Zero unless the body set ret. Reading the variable x ends in Out and returns 1,
            // while SetPosition pushes nothing and returns 0.
            return context.Ret;
        }
        catch (Exception e)
        {
            // An argument exception knows its position and only needs the member's name to build
            // its text. Any other exception is worded as a complaint about argument 1; that number
            // is fixed text, not a position that was found. When Self<Transform>() fails in Hide,
            // the message is: bad argument #1 to 'Hide' (Transform expected as the object).
            var message = e is LuaArgumentException a ? a.Format(name) : "bad argument #1 to '" + name + "' (" + e.Message + ")";
            // Appends class and member, as in (Transform.Hide), because the same member name is
            // registered for more than one class: Hide exists on both Transform and Component. A
            // question mark stands in when no class was set at creation.
            Util.Log(message + "(" + (type?.Name ?? "?") + "." + name + ")");
            // Still the count and not a fixed zero: if the body called Out and then threw, that
            // one value is returned. If it threw earlier, as AddComponent does when the type is
            // null, the script receives no result.
            return context.Ret;
        }
        finally
        {
            // Runs on success, on failure, and also when the logging above throws. Without it an
            // outer member that resumes after a nested call would read its remaining arguments
            // from the finished call's stack and set the wrong result count.
            _current = outer;
        }
    }

    /// <summary>
    /// A class and not a struct, so that the ret setter, working through _current, changes the same
    /// object that _luaCsFunc holds in its local. With a copied value the count set by Out would
    /// not reach the return statement.
    /// </summary>
    internal sealed class CallContext
    {
        /// <summary>
        /// Only the stack pointer is set; Ret starts at 0, which is the right answer for a member
        /// that pushes nothing.
        /// </summary>
        public CallContext(IntPtr l) { L = l; }
        public readonly IntPtr L;
        public int Ret;
    }

    /// <summary>
    /// Common target of the trampolines: the index is the constant built into the calling funcN,
    /// and state is the pointer Lua passed. This is the last managed frame before native code, and
    /// an exception that left it would cross into Lua's native frames, which .NET does not support
    /// and which normally ends the process.
    /// </summary>
    private static int Dispatch(int index, IntPtr state)
    {
        try
        {
            // The upper bound covers a trampoline whose position has no member yet, in which case
            // the call returns no results. A pointer obtained from luaCsFunc does not meet this
            // case, as its object was added to list before the pointer was assigned.
            return index < list.Count ? list[index]._luaCsFunc(state) : 0;
        }
        catch (Exception e)
        {
            // Only a failure of the logging itself reaches here; Lua must still not see it.
            try { Console.Error.WriteLine("TryCatch: " + e.Message); } catch (IOException) { }
            // Reports no results even if the member had already pushed one, since the count was
            // lost with the exception. Lua ignores values left on the stack below the reported
            // count.
            return 0;
        }
    }

    /// <summary>
    /// The order of these lines is a contract: entry N must be funcN, and funcN must pass N to
    /// Dispatch, because the constructor pairs list and funcList by position. Two swapped lines
    /// would compile and make two members answer for each other. To enlarge the pool, append the
    /// next funcN here and define it below with its own number, then raise PoolSize to match; the
    /// constructor tests funcList.Count, so a new PoolSize alone adds nothing.
    /// </summary>
    private static void InitFuncList()
    {
        // Takes the address of a static method marked UnmanagedCallersOnly. No delegate object is
        // involved, so nothing has to be kept alive for the garbage collector while Lua holds the
        // pointer. The cdecl convention in the cast has to agree with the attribute on the method
        // and with the casts in RegFunction and RegVar.
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func0);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func1);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func2);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func3);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func4);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func5);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func6);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func7);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func8);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func9);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func10);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func11);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func12);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func13);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func14);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func15);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func16);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func17);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func18);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func19);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func20);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func21);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func22);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func23);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func24);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func25);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func26);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func27);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func28);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func29);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func30);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func31);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func32);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func33);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func34);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func35);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func36);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func37);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func38);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func39);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func40);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func41);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func42);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func43);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func44);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func45);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func46);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func47);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func48);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func49);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func50);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func51);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func52);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func53);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func54);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func55);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func56);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func57);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func58);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func59);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func60);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func61);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func62);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func63);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func64);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func65);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func66);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func67);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func68);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func69);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func70);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func71);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func72);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func73);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func74);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func75);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func76);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func77);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func78);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func79);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func80);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func81);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func82);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func83);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func84);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func85);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func86);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func87);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func88);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func89);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func90);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func91);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func92);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func93);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func94);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func95);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func96);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func97);
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func98);
        // Last entry, at index 99. It brings Count to 100, the highest member number the
        // constructor still accepts.
        funcList.Add((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func99);
    }

    /// <summary>
    /// Lua passes a native function nothing but the stack pointer, so the function's own address
    /// has to tell which member is meant; hence one method per index, differing only in the
    /// constant. UnmanagedCallersOnly lets native code enter directly, and in return C# code cannot
    /// call these methods itself, only take their address. The parameter L hides the static
    /// property of the same name, which matters because no context exists until _luaCsFunc has
    /// created one.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func0(IntPtr L) => Dispatch(0, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func1(IntPtr L) => Dispatch(1, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func2(IntPtr L) => Dispatch(2, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func3(IntPtr L) => Dispatch(3, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func4(IntPtr L) => Dispatch(4, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func5(IntPtr L) => Dispatch(5, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func6(IntPtr L) => Dispatch(6, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func7(IntPtr L) => Dispatch(7, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func8(IntPtr L) => Dispatch(8, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func9(IntPtr L) => Dispatch(9, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func10(IntPtr L) => Dispatch(10, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func11(IntPtr L) => Dispatch(11, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func12(IntPtr L) => Dispatch(12, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func13(IntPtr L) => Dispatch(13, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func14(IntPtr L) => Dispatch(14, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func15(IntPtr L) => Dispatch(15, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func16(IntPtr L) => Dispatch(16, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func17(IntPtr L) => Dispatch(17, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func18(IntPtr L) => Dispatch(18, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func19(IntPtr L) => Dispatch(19, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func20(IntPtr L) => Dispatch(20, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func21(IntPtr L) => Dispatch(21, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func22(IntPtr L) => Dispatch(22, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func23(IntPtr L) => Dispatch(23, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func24(IntPtr L) => Dispatch(24, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func25(IntPtr L) => Dispatch(25, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func26(IntPtr L) => Dispatch(26, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func27(IntPtr L) => Dispatch(27, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func28(IntPtr L) => Dispatch(28, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func29(IntPtr L) => Dispatch(29, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func30(IntPtr L) => Dispatch(30, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func31(IntPtr L) => Dispatch(31, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func32(IntPtr L) => Dispatch(32, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func33(IntPtr L) => Dispatch(33, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func34(IntPtr L) => Dispatch(34, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func35(IntPtr L) => Dispatch(35, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func36(IntPtr L) => Dispatch(36, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func37(IntPtr L) => Dispatch(37, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func38(IntPtr L) => Dispatch(38, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func39(IntPtr L) => Dispatch(39, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func40(IntPtr L) => Dispatch(40, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func41(IntPtr L) => Dispatch(41, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func42(IntPtr L) => Dispatch(42, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func43(IntPtr L) => Dispatch(43, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func44(IntPtr L) => Dispatch(44, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func45(IntPtr L) => Dispatch(45, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func46(IntPtr L) => Dispatch(46, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func47(IntPtr L) => Dispatch(47, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func48(IntPtr L) => Dispatch(48, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func49(IntPtr L) => Dispatch(49, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func50(IntPtr L) => Dispatch(50, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func51(IntPtr L) => Dispatch(51, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func52(IntPtr L) => Dispatch(52, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func53(IntPtr L) => Dispatch(53, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func54(IntPtr L) => Dispatch(54, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func55(IntPtr L) => Dispatch(55, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func56(IntPtr L) => Dispatch(56, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func57(IntPtr L) => Dispatch(57, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func58(IntPtr L) => Dispatch(58, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func59(IntPtr L) => Dispatch(59, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func60(IntPtr L) => Dispatch(60, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func61(IntPtr L) => Dispatch(61, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func62(IntPtr L) => Dispatch(62, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func63(IntPtr L) => Dispatch(63, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func64(IntPtr L) => Dispatch(64, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func65(IntPtr L) => Dispatch(65, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func66(IntPtr L) => Dispatch(66, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func67(IntPtr L) => Dispatch(67, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func68(IntPtr L) => Dispatch(68, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func69(IntPtr L) => Dispatch(69, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func70(IntPtr L) => Dispatch(70, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func71(IntPtr L) => Dispatch(71, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func72(IntPtr L) => Dispatch(72, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func73(IntPtr L) => Dispatch(73, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func74(IntPtr L) => Dispatch(74, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func75(IntPtr L) => Dispatch(75, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func76(IntPtr L) => Dispatch(76, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func77(IntPtr L) => Dispatch(77, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func78(IntPtr L) => Dispatch(78, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func79(IntPtr L) => Dispatch(79, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func80(IntPtr L) => Dispatch(80, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func81(IntPtr L) => Dispatch(81, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func82(IntPtr L) => Dispatch(82, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func83(IntPtr L) => Dispatch(83, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func84(IntPtr L) => Dispatch(84, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func85(IntPtr L) => Dispatch(85, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func86(IntPtr L) => Dispatch(86, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func87(IntPtr L) => Dispatch(87, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func88(IntPtr L) => Dispatch(88, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func89(IntPtr L) => Dispatch(89, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func90(IntPtr L) => Dispatch(90, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func91(IntPtr L) => Dispatch(91, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func92(IntPtr L) => Dispatch(92, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func93(IntPtr L) => Dispatch(93, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func94(IntPtr L) => Dispatch(94, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func95(IntPtr L) => Dispatch(95, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func96(IntPtr L) => Dispatch(96, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func97(IntPtr L) => Dispatch(97, L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func98(IntPtr L) => Dispatch(98, L);
    /// <summary>
    /// Serves the hundredth member created. A trampoline added after it must pass 100 and be
    /// appended to InitFuncList as the 101st entry.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int func99(IntPtr L) => Dispatch(99, L);
}
