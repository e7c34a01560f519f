namespace Tavrin.Lua.Modules.Pb;

/// <summary>How 64-bit integers that do not fit a smaller form reach scripts.</summary>
public enum Int64Form { Number, String, HexString }

/// <summary>Whether decoded tables get the type's default values.</summary>
public enum DefaultsForm { Auto, None, Copy, Metatable }

/// <summary>The switches set with pb.option; one set per Lua state.</summary>
public sealed class PbOptions
{
    public bool EnumAsName = true;
    public Int64Form Int64 = Int64Form.Number;
    public DefaultsForm Defaults = DefaultsForm.Auto;
    public bool EncodeDefaults;
    public bool DecodeDefaultArray;
    public bool DecodeDefaultMessage;
    public bool Hooks;
    public bool EncodeHooks;

    /// <summary>Applies one option by name; false for a name that is not an option.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64 = Int64Form.Number; break;
            case "int64_as_string": Int64 = Int64Form.String; break;
            case "int64_as_hexstring": Int64 = Int64Form.HexString; break;
            case "auto_default_values": Defaults = DefaultsForm.Auto; break;
            case "no_default_values": Defaults = DefaultsForm.None; break;
            case "use_default_values": Defaults = DefaultsForm.Copy; break;
            case "use_default_metatable": Defaults = DefaultsForm.Metatable; break;
            case "enable_hooks": Hooks = true; break;
            case "disable_hooks": Hooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            // Messages are always written in field-number order, so both settings hold.
            case "encode_order": case "no_encode_order": break;
            default: return false;
        }
        return true;
    }
}
