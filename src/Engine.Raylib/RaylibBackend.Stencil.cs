/*
 * Sets, clears and resets the GL stencil test for canvas records and for shader passes. The first
 * use of StencilReady loads the entry points, and each method returns early when they are missing,
 * so drawing goes on without stencil. A draw calls one of the ApplyStencil overloads before it and
 * ResetStencil after it, while ClearStencil zeroes the buffer.
 */
using System.Runtime.InteropServices;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Backend.Raylib;

/// <summary>
/// Stencil state for masked canvas draws. rlgl has no stencil calls, so the GL entry points come
/// from the pointers the raylib library itself loaded (its exported loader variables), read once
/// the window is open; no second GL library is loaded.
/// </summary>
public sealed unsafe partial class RaylibBackend
{
    private const uint GlStencilTest = 0x0B90, GlEqual = 0x0202, GlKeep = 0x1E00, GlIncr = 0x1E02, GlDecr = 0x1E03, GlStencilBufferBit = 0x0400;

    private bool _stencilTried;
    private delegate* unmanaged[Cdecl]<uint, void> _glEnable, _glDisable, _glClear;
    private delegate* unmanaged[Cdecl]<uint, int, uint, void> _glStencilFunc;
    private delegate* unmanaged[Cdecl]<uint, uint, uint, void> _glStencilOp;
    private delegate* unmanaged[Cdecl]<uint, void> _glStencilMask;
    private delegate* unmanaged[Cdecl]<byte, byte, byte, byte, void> _glColorMask;
    private delegate* unmanaged[Cdecl]<int, void> _glClearStencil;

    private bool StencilReady
    {
        get
        {
            if (!_stencilTried)
            {
                // Set before loading, so a failure is logged once and not retried on each draw.
                _stencilTried = true;
                LoadStencilEntryPoints();
            }
            // This pointer stands for the whole set: it is assigned last, and only after all the
            // entry points were found.
            return _glStencilFunc != null;
        }
    }

    private void LoadStencilEntryPoints()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out IntPtr lib))
        {
            Engine.Runtime.Application.ReportLog("The raylib library could not be opened for its GL entry points; masks draw unmasked.", "", Engine.Runtime.LogType.Warning);
            return;
        }
        // The export is a variable that holds the function's address, so it is dereferenced once;
        // a missing or empty one gives zero.
        IntPtr Read(string name) => NativeLibrary.TryGetExport(lib, name, out IntPtr slot) && slot != IntPtr.Zero ? *(IntPtr*)slot : IntPtr.Zero;
        IntPtr enable = Read("glad_glEnable"), disable = Read("glad_glDisable"), clear = Read("glad_glClear"), func = Read("glad_glStencilFunc"),
            op = Read("glad_glStencilOp"), mask = Read("glad_glStencilMask"), colour = Read("glad_glColorMask"), clearStencil = Read("glad_glClearStencil");
        if (enable == 0 || disable == 0 || clear == 0 || func == 0 || op == 0 || mask == 0 || colour == 0 || clearStencil == 0)
        {
            Engine.Runtime.Application.ReportLog("The GL stencil entry points are missing from the raylib library; masks draw unmasked.", "", Engine.Runtime.LogType.Warning);
            return;
        }
        _glEnable = (delegate* unmanaged[Cdecl]<uint, void>)enable;
        _glDisable = (delegate* unmanaged[Cdecl]<uint, void>)disable;
        _glClear = (delegate* unmanaged[Cdecl]<uint, void>)clear;
        _glStencilOp = (delegate* unmanaged[Cdecl]<uint, uint, uint, void>)op;
        _glStencilMask = (delegate* unmanaged[Cdecl]<uint, void>)mask;
        _glColorMask = (delegate* unmanaged[Cdecl]<byte, byte, byte, byte, void>)colour;
        _glClearStencil = (delegate* unmanaged[Cdecl]<int, void>)clearStencil;
        _glStencilFunc = (delegate* unmanaged[Cdecl]<uint, int, uint, void>)func;
    }

    /// <summary>Every camera pass starts with a clear stencil, so masks of one pass never leak into the next.</summary>
    private void ClearStencil()
    {
        if (!StencilReady) return;
        // glClear obeys the stencil write mask, so all bits are opened first; otherwise a narrower
        // mask would leave old bits behind.
        _glStencilMask(0xFF);
        _glClearStencil(0);
        _glClear(GlStencilBufferBit);
    }

    /// <summary>
    /// Draws only where the buffer equals the record's value. A Write at value 0 raises the masked
    /// pixels to 1, content then tests against 1, and a Restore at value 1 lowers them to 0 again.
    /// Nested masks count further up in the same way.
    /// </summary>
    private void ApplyStencil(UIDrawRecord record)
    {
        if (!StencilReady) return;
        if (record.StencilOp == UIStencilOp.None)
        {
            _glDisable(GlStencilTest);
        }
        else
        {
            _glEnable(GlStencilTest);
            _glStencilMask(0xFF);
            _glStencilFunc(GlEqual, record.Stencil, 0xFF);
            uint pass = record.StencilOp switch { UIStencilOp.Write => GlIncr, UIStencilOp.Restore => GlDecr, _ => GlKeep };
            _glStencilOp(GlKeep, GlKeep, pass);
        }
        // Colour writes can be off while the stencil is still updated, so a mask can shape its
        // content without being visible.
        byte c = record.ColorWrite ? (byte)1 : (byte)0;
        _glColorMask(c, c, c, c);
    }

    /// <summary>A pass's own stencil test and writes (a disabled state leaves the test off).</summary>
    private void ApplyStencil(StencilState stencil)
    {
        if (!StencilReady) return;
        if (!stencil.Enabled)
        {
            _glDisable(GlStencilTest);
            return;
        }
        _glEnable(GlStencilTest);
        _glStencilMask((uint)stencil.WriteMask);
        _glStencilFunc(GlCompare(stencil.Compare), stencil.Ref, (uint)stencil.ReadMask);
        _glStencilOp(GlOp(stencil.Fail), GlOp(stencil.ZFail), GlOp(stencil.Pass));
    }

    /// <summary>
    /// Relies on the enum following GL's order of comparisons from 0x0200: value 2 gives 0x0202,
    /// which is GlEqual.
    /// </summary>
    private static uint GlCompare(StencilCompare c) => 0x0200 + (uint)c;

    /// <summary>
    /// Values without a case of their own keep the stored stencil value.
    /// </summary>
    private static uint GlOp(StencilOp op) => op switch
    {
        StencilOp.Zero => 0,
        StencilOp.Replace => 0x1E01,
        StencilOp.IncrSat => GlIncr,
        StencilOp.DecrSat => GlDecr,
        StencilOp.Invert => 0x150A,
        StencilOp.IncrWrap => 0x8507,
        StencilOp.DecrWrap => 0x8508,
        _ => GlKeep,
    };

    /// <summary>
    /// Function and operation are left as they were, since they have no effect while the test is
    /// off. The masks do need restoring: they would go on limiting later clears and colour writes.
    /// </summary>
    private void ResetStencil()
    {
        if (!StencilReady) return;
        _glDisable(GlStencilTest);
        _glStencilMask(0xFF);
        _glColorMask(1, 1, 1, 1);
    }
}
