/*
 * Keeps one SpriteBatch open across draws that share a blend and sampler; sprites are queued until
 * End, so callers need it before switching render target or drawing by other means.
 */
using Microsoft.Xna.Framework.Graphics;

namespace StreetHoldout.Desktop.Rendering;

/// <summary>One sprite batch, reopened only when the blend or the sampling changes.</summary>
internal sealed class Batcher : System.IDisposable
{
    private BlendState? _blend;
    private SamplerState? _sampler;
    private bool _open;

    public Batcher(GraphicsDevice device)
    {
        Batch = new SpriteBatch(device);
    }

    public SpriteBatch Batch { get; }

    public SpriteBatch Begin(BlendState blend, SamplerState sampler)
    {
        // States are compared by reference, so a separately built BlendState with equal settings
        // still starts a new batch.
        if (_open && _blend == blend && _sampler == sampler)
        {
            return Batch;
        }

        End();
        Batch.Begin(SpriteSortMode.Deferred, blend, sampler, DepthStencilState.None, RasterizerState.CullNone);
        _blend = blend;
        _sampler = sampler;
        _open = true;
        return Batch;
    }

    public void End()
    {
        if (_open)
        {
            Batch.End();
            _open = false;
        }
    }

    public void Dispose() => Batch.Dispose();
}
