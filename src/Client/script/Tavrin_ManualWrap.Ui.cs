using HallFramework;
using Tavrin.Engine;
using Tavrin.Engine.UI;
using Tavrin.Lua;
using static Tavrin.Lua.Interop.LuaNative;

// The hand-written members that work on the engine's UI classes and the pointer listeners.
public static unsafe partial class Tavrin_ManualWrap
{
    /// <summary>The pointer listener installer of the object's scene object, added when missing.</summary>
    public static PointerEventListener Transform_PointerEventListener()
    {
        var go = Self<Component>().GameObject;
        return go.GetComponent<PointerEventListener>() ?? go.AddComponent<PointerEventListener>();
    }

    /// <summary>
    /// Reads (text empty) or writes the text of the target's UI text, else of its input field; the
    /// empty text when the target has neither, or after a write.
    /// </summary>
    public static string Transform_Text(string? text)
    {
        var target = Transform_Child();
        if (target.GetComponent<Text>() is { } label)
        {
            if (text == null)
                return label.Value;
            label.Value = text;
            return "";
        }
        if (target.GetComponent<InputField>() is { } field)
        {
            if (text == null)
                return field.Text;
            field.Text = text;
            return "";
        }
        return "";
    }

    static partial void RegisterTransformUi()
    {
        // nil asks for the current text and leaves the label as it is
        RegFunction("SetText", _ => Out(Transform_Text(Vstring(-1))), false);
        RegFunction("SetImage", _ => SetImage(), false);
        RegVar("text", _ => Out(Transform_Text(null)), _ => Transform_Text(Vstring(-1)), false);
        RegVar("interactable", _ => Out(Control().Interactable), _ => Control().Interactable = Vbool(-1), false);
    }

    private static Selectable Control() =>
        Self<Transform>().GetComponent<Selectable>() ?? throw new InvalidOperationException("the object has no interactive control");

    private static RectTransform Rect() =>
        Self<Transform>() as RectTransform ?? throw new InvalidOperationException("the object has no rectangle transform");

    static partial void RegisterRectMembers()
    {
        RegVar("width", _ => Out(Rect().SizeDelta.X), _ => { var r = Rect(); r.SizeDelta = new Vector2(Vfloat(-1), r.SizeDelta.Y); }, false);
        RegVar("height", _ => Out(Rect().SizeDelta.Y), _ => { var r = Rect(); r.SizeDelta = new Vector2(r.SizeDelta.X, Vfloat(-1)); }, false);
        RegVar("size", _ => Out(Rect().SizeDelta), _ =>
        {
            LuaConvert.Check(TryCatch.L, Abs(-1), out Vector2 size);
            Rect().SizeDelta = size;
        }, false);
        RegVar("rect", _ => Out(Rect().Rect), null, false);
    }

    // SetImage ([path], texture or image name): a 2D texture argument is used as it is; a name is
    // loaded from the bundle "image". The target's UI image gets a sprite over the whole texture.
    private static void SetImage()
    {
        Texture2D? texture;
        var last = Vobject(-1);
        if (last != null)
        {
            texture = last as Texture2D ?? throw new InvalidOperationException("a texture or an image name expected");
        }
        else
        {
            var name = Vstring(-1);
            texture = string.IsNullOrEmpty(name) ? null : Tavrin_ResourceManager.LoadAsset("image", name) as Texture2D;
        }
        var image = Transform_Child().GetComponent<Image>() ?? throw new InvalidOperationException("the target has no UI image");
        if (texture == null)
            throw new InvalidOperationException("no texture to show");
        image.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }

    static partial void RegisterButton(LuaState state)
    {
        // The button class lives in the engine's UI module, nested in the engine's module.
        state.BeginModule("UI");
        BeginClass(state, typeof(Button), typeof(Component), nameof(Button));
        RegFunction("SetBtnEnable", _ => Self<Button>().Interactable = Vbool(-1), false);
        EndClass();
        state.EndModule();
    }

    static partial void RegisterPointerMembers()
    {
        RegVar("onClick", null, _ => Transform_PointerEventListener().onClick = Vfunction(-1), false);
        RegVar("onDown", null, _ => Transform_PointerEventListener().onDown = Vfunction(-1), false);
        RegVar("onUp", null, _ => Transform_PointerEventListener().onUp = Vfunction(-1), false);
        RegVar("onExit", null, _ => Transform_PointerEventListener().onExit = Vfunction(-1), false);
        RegVar("onBeginDrag", null, _ => Transform_PointerEventListener().onBeginDrag = Vfunction(-1), false);
        RegVar("onDrag", null, _ => Transform_PointerEventListener().onDrag = Vfunction(-1), false);
        RegVar("onEndDrag", null, _ => Transform_PointerEventListener().onEndDrag = Vfunction(-1), false);
        RegVar("onMove", null, _ =>
        {
            var L = TryCatch.L;
            if (lua_type(L, Abs(-1)) == LUA_TBOOLEAN)
            {
                if (Vbool(-1))
                {
                    // true installs the move listener with a function that does nothing.
                    var state = LuaState.FromL(L);
                    Transform_PointerEventListener().onMove = state.DoString("return function() end", "onMove")[0] as LuaFunction;
                }
                else if (Self<Component>().GetComponent<OnMoveFunc>() is { } mover)
                {
                    EngineObject.Destroy(mover);
                }
                return;
            }
            Transform_PointerEventListener().onMove = Vfunction(-1);
        }, false);
    }

    static partial void RegisterGraphicMembers()
    {
        RegVar("material", _ => Out(Self<Graphic>().Material), _ => Self<Graphic>().Material = Vobject(-1) as Material, false);
        RegVar("color", _ => Out(Self<Graphic>().Color), _ =>
        {
            LuaConvert.Check(TryCatch.L, Abs(-1), out Color color);
            Self<Graphic>().Color = color;
        }, false);
    }
}
