using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Client.Net;

/// <summary>Writes every field of a plan from the values to "dst" on; false, with nothing stored, when a value is not of its field's own kind.</summary>
internal delegate bool PacketWriteCode<T>(ref T values, ref byte dst);

/// <summary>Reads every field of a plan from "src" on into the sink; the small fields are also left in the run's state.</summary>
internal delegate void PacketReadCode<T>(ref T sink, ref byte src, ProtocalState state);

/// <summary>
/// Straight-line code emitted for one plan and one value source or sink type: each field's offset,
/// width and conversion fixed, so a walk pays no per-field dispatch. Made for plans of number and
/// text fields only: every read, and the writes too long for a <see cref="PacketChain"/> chain or
/// made once the chains are used up (this code is collectible). The caller checks the buffer has
/// room for all of them first. Values of another
/// kind than their field's, text longer than its field, files and formats ending in a bad text
/// stay with the general walk, which owns those rules. The code is bound to its plan as the
/// delegate's target, so a call passes straight through without the thunk open static delegates need.
/// </summary>
internal static class PacketCode
{
    private static readonly bool s_enabled = BitConverter.IsLittleEndian && RuntimeFeature.IsDynamicCodeCompiled;

    public static bool Fits(PacketPlan plan)
    {
        if (!s_enabled || plan.BadText || plan.Steps.Length == 0) return false;
        foreach (PacketStep step in plan.Steps)
        {
            if (step.Op == PacketOp.File) return false;
        }
        return true;
    }

    public static PacketWriteCode<T> MakeWriter<T>(PacketPlan plan) where T : IPacketSource
    {
        Type t = typeof(T);
        var method = new DynamicMethod("WritePacket", typeof(bool), [typeof(PacketPlan), t.MakeByRefType(), typeof(byte).MakeByRefType()], typeof(PacketCode).Module, skipVisibility: true);
        ILGenerator il = method.GetILGenerator();
        Label fail = il.DefineLabel();
        MethodInfo kind = Member<IPacketSource>(nameof(IPacketSource.Kind));
        MethodInfo integer = Member<IPacketSource>(nameof(IPacketSource.Integer));
        MethodInfo real = Member<IPacketSource>(nameof(IPacketSource.Float));
        MethodInfo fits = typeof(PacketCode).GetMethod(nameof(TextFits), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(t);
        MethodInfo text = typeof(PacketCode).GetMethod(nameof(WriteText), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(t);
        // Every value is checked before the first store, so a refusal leaves the buffer untouched.
        // Last index first: one bound check of a source's array then covers the ones before it.
        for (int k = plan.Steps.Length - 1; k >= 0; k--)
        {
            PacketStep step = plan.Steps[k];
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldc_I4, k);
            if (step.Op == PacketOp.Text)
            {
                il.Emit(OpCodes.Ldc_I4, step.Width);
                il.Emit(OpCodes.Call, fits);
                il.Emit(OpCodes.Brfalse, fail);
                continue;
            }
            il.Emit(OpCodes.Constrained, t);
            il.Emit(OpCodes.Callvirt, kind);
            il.Emit(OpCodes.Ldc_I4, (int)(step.Op is PacketOp.Single or PacketOp.Double ? PacketValueKind.Float : PacketValueKind.Integer));
            il.Emit(OpCodes.Bne_Un, fail);
        }
        // All values are taken before the first store: a store into the buffer could alias the
        // source, so loads after it would each be fetched and bound-checked again.
        var taken = new LocalBuilder?[plan.Steps.Length];
        for (int k = plan.Steps.Length - 1; k >= 0; k--)
        {
            PacketStep step = plan.Steps[k];
            if (step.Op == PacketOp.Text) continue;
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldc_I4, k);
            il.Emit(OpCodes.Constrained, t);
            il.Emit(OpCodes.Callvirt, step.Op is PacketOp.Single or PacketOp.Double ? real : integer);
            Type local = step.Op switch
            {
                PacketOp.Int8 or PacketOp.Int16 or PacketOp.Int32 => typeof(int),
                PacketOp.Single => typeof(float),
                PacketOp.Double => typeof(double),
                _ => typeof(long),
            };
            if (local == typeof(int)) il.Emit(OpCodes.Conv_I4);
            else if (local == typeof(float)) il.Emit(OpCodes.Conv_R4);
            taken[k] = il.DeclareLocal(local);
            il.Emit(OpCodes.Stloc, taken[k]!);
        }
        int offset = 0;
        for (int k = 0; k < plan.Steps.Length; k++)
        {
            PacketStep step = plan.Steps[k];
            if (step.Op == PacketOp.Text)
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldc_I4, k);
                At(il, offset);
                il.Emit(OpCodes.Call, text);
                offset += step.Width;
                continue;
            }
            At(il, offset);
            il.Emit(OpCodes.Ldloc, taken[k]!);
            if (step.Op != PacketOp.Int8) il.Emit(OpCodes.Unaligned, (byte)1);
            il.Emit(step.Op switch
            {
                PacketOp.Int8 => OpCodes.Stind_I1,
                PacketOp.Int16 => OpCodes.Stind_I2,
                PacketOp.Int32 => OpCodes.Stind_I4,
                PacketOp.Single => OpCodes.Stind_R4,
                PacketOp.Double => OpCodes.Stind_R8,
                _ => OpCodes.Stind_I8,
            });
            offset += step.Width;
        }
        il.Emit(OpCodes.Ldc_I4_1);
        il.Emit(OpCodes.Ret);
        il.MarkLabel(fail);
        il.Emit(OpCodes.Ldc_I4_0);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<PacketWriteCode<T>>(plan);
    }

    public static PacketReadCode<T> MakeReader<T>(PacketPlan plan) where T : IPacketSink
    {
        Type t = typeof(T);
        var method = new DynamicMethod("ReadPacket", typeof(void), [typeof(PacketPlan), t.MakeByRefType(), typeof(byte).MakeByRefType(), typeof(ProtocalState)], typeof(PacketCode).Module, skipVisibility: true);
        ILGenerator il = method.GetILGenerator();
        LocalBuilder small = il.DeclareLocal(typeof(int));
        MethodInfo integer = Member<IPacketSink>(nameof(IPacketSink.Integer));
        MethodInfo real = Member<IPacketSink>(nameof(IPacketSink.Float));
        MethodInfo text = typeof(PacketCode).GetMethod(nameof(ReadText), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(t);
        MethodInfo unsigned = typeof(PacketCode).GetMethod(nameof(ReadUnsigned), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(t);
        int offset = 0;
        foreach (PacketStep step in plan.Steps)
        {
            il.Emit(OpCodes.Ldarg_1);
            At(il, offset);
            offset += step.Width;
            if (step.Op == PacketOp.Text)
            {
                il.Emit(OpCodes.Ldc_I4, step.Width);
                il.Emit(OpCodes.Call, text);
                continue;
            }
            if (step.Letter == 'L')
            {
                il.Emit(OpCodes.Unaligned, (byte)1);
                il.Emit(OpCodes.Ldind_I8);
                il.Emit(OpCodes.Call, unsigned);
                continue;
            }
            MethodInfo put = integer;
            switch (step.Letter)
            {
                case 'c': Load(il, OpCodes.Ldind_I1, nameof(ProtocalState.ReaderSByte), small); break;
                case 'C': Load(il, OpCodes.Ldind_U1, nameof(ProtocalState.ReaderByte), small); break;
                case 'h': Load(il, OpCodes.Ldind_I2, nameof(ProtocalState.ReaderInt16), small); break;
                case 'H': Load(il, OpCodes.Ldind_U2, nameof(ProtocalState.ReaderUInt16), small); break;
                case 'i':
                    Load(il, OpCodes.Ldind_I4, null, small);
                    break;
                case 'I':
                    Load(il, OpCodes.Ldind_U4, null, small);
                    il.Emit(OpCodes.Conv_U8);
                    break;
                case 'l':
                    Load(il, OpCodes.Ldind_I8, null, small);
                    break;
                case 'f':
                    Load(il, OpCodes.Ldind_R4, null, small);
                    il.Emit(OpCodes.Conv_R8);
                    put = real;
                    break;
                default:
                    Load(il, OpCodes.Ldind_R8, null, small);
                    put = real;
                    break;
            }
            if (step.Letter is 'c' or 'C' or 'h' or 'H' or 'i') il.Emit(OpCodes.Conv_I8);
            il.Emit(OpCodes.Constrained, t);
            il.Emit(OpCodes.Callvirt, put);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<PacketReadCode<T>>(plan);
    }

    // The small fields are also left in the run's reader fields, as the general walk does.
    private static void Load(ILGenerator il, OpCode load, string? keptIn, LocalBuilder small)
    {
        if (load != OpCodes.Ldind_I1 && load != OpCodes.Ldind_U1) il.Emit(OpCodes.Unaligned, (byte)1);
        il.Emit(load);
        if (keptIn is null) return;
        il.Emit(OpCodes.Stloc, small);
        il.Emit(OpCodes.Ldarg_3);
        il.Emit(OpCodes.Ldloc, small);
        il.Emit(OpCodes.Stfld, typeof(ProtocalState).GetField(keptIn)!);
        il.Emit(OpCodes.Ldloc, small);
    }

    private static void At(ILGenerator il, int offset)
    {
        il.Emit(OpCodes.Ldarg_2);
        if (offset == 0) return;
        il.Emit(OpCodes.Ldc_I4, offset);
        il.Emit(OpCodes.Add);
    }

    private static MethodInfo Member<TInterface>(string name) => typeof(TInterface).GetMethod(name)!;

    private static bool TextFits<T>(ref T values, int index, int width) where T : IPacketSource =>
        values.Kind(index) == PacketValueKind.String && values.Bytes(index).Length <= width;

    // A text field's padding is left as it is, as the general walk leaves it.
    private static void WriteText<T>(ref T values, int index, ref byte dst) where T : IPacketSource
    {
        ReadOnlySpan<byte> text = values.Bytes(index);
        text.CopyTo(MemoryMarshal.CreateSpan(ref dst, text.Length));
    }

    private static void ReadText<T>(ref T sink, ref byte src, int width) where T : IPacketSink
    {
        ReadOnlySpan<byte> text = MemoryMarshal.CreateReadOnlySpan(ref src, width);
        int zero = text.IndexOf((byte)0);
        sink.Bytes(zero >= 0 ? text[..zero] : text);
    }

    private static void ReadUnsigned<T>(ref T sink, long bits) where T : IPacketSink
    {
        ulong u = unchecked((ulong)bits);
        if (u <= long.MaxValue) sink.Integer(bits);
        else sink.Float(u);
    }
}
