using Zandoria.Engine.Core;
using Zandoria.Engine.Rendering;
using Zandoria.Game.Framework;

namespace Zandoria.Game.Runner;

/// <summary>
/// Changes the footballer's look during a run: swaps the whole body as the energy grows, and puts
/// a new clothes texture on the current body at skin gates.
/// </summary>
public class PlayerSkinChanger : MSingleton<PlayerSkinChanger>
{
    /// <summary>The alternative bodies in order; entry 0 is shown at the start.</summary>
    public List<SkinnedBody> bodys = new();
    public ParticleSystem? skinVFX;
    /// <summary>The clothes textures the skin gates choose from.</summary>
    public List<Texture2D> skinTextures = new();
    public SkinnedBody? currentBody;

    private const string ClothMarker = "cloth";

    // each body's own clothes material, made on the scene's first frame: a skin gate then changes
    // its texture in place instead of copying materials in play (null: the body has none)
    private Material?[] _cloth = [];

    protected override void Start()
    {
        if (bodys.Count > 0) currentBody = bodys[0];
        _cloth = new Material?[bodys.Count];
        for (int i = 0; i < bodys.Count; i++)
            if (bodys[i].IsAlive()) _cloth[i] = OwnCloth(bodys[i]);
    }

    /// <summary>Gives <paramref name="body"/> a copy of its first "cloth" material of its own, so no other body that shares the material changes.</summary>
    private static Material? OwnCloth(SkinnedBody body)
    {
        Material[] mats = body.materials;
        for (int i = 0; i < mats.Length; i++)
        {
            if (!mats[i].name.Contains(ClothMarker, StringComparison.Ordinal)) continue;
            var copy = new Material(mats[i]);
            mats[i] = copy;
            body.materials = mats;
            return copy;
        }
        return null;
    }

    /// <summary>Shows body <paramref name="skinNumber"/> alone and plays the swap effect.</summary>
    public void SetSkin(int skinNumber)
    {
        // A body the scene does not have is a request that cannot be served: nothing changes.
        if ((uint)skinNumber >= (uint)bodys.Count || !bodys[skinNumber].IsAlive()) return;
        ResetSkin();
        SkinnedBody body = bodys[skinNumber];
        body.gameObject.SetActive(true);
        if (skinVFX.IsAlive()) skinVFX!.Play();
        currentBody = body;
    }

    /// <summary>
    /// Dresses the current body in texture <paramref name="textureNumber"/>, or with −1 in a random
    /// texture other than the one it wears. The first material named with "cloth" is replaced by a
    /// fresh copy, so no other body that shares the material changes.
    /// </summary>
    public void SetRamdomSkinTexture(int textureNumber)
    {
        if (!currentBody.IsAlive()) return;
        if (textureNumber != -1 && (uint)textureNumber >= (uint)skinTextures.Count) return;
        Material? own = OwnClothOf(currentBody!);
        if (own is not null)
        {
            own.mainTexture = textureNumber != -1 ? skinTextures[textureNumber] : PickOtherTexture(own.mainTexture);
            return;
        }
        Material[] mats = currentBody!.materials;
        int at = -1;
        for (int i = 0; i < mats.Length; i++)
        {
            if (mats[i].name.Contains(ClothMarker, StringComparison.Ordinal))
            {
                at = i;
                break;
            }
        }
        if (at < 0) return;
        var copy = new Material(mats[at]);
        mats[at] = copy;
        currentBody.materials = mats;
        copy.mainTexture = textureNumber != -1 ? skinTextures[textureNumber] : PickOtherTexture(copy.mainTexture);
    }

    /// <summary>The clothes material made for <paramref name="body"/> at the start, while the body still wears it.</summary>
    private Material? OwnClothOf(SkinnedBody body)
    {
        // by reference: the list's own search makes its type's equality comparer at its first use, at the first skin gate
        int i = References.IndexOf(bodys, body);
        if (i < 0 || i >= _cloth.Length || _cloth[i] is not Material m) return null;
        return body.Wears(m) ? m : null;
    }

    /// <summary>
    /// A uniform draw, repeated while it gives the texture already worn. When no other texture
    /// exists (one texture, or all the same) the draw could never end: the worn one is kept.
    /// </summary>
    private Texture2D? PickOtherTexture(Texture2D? worn)
    {
        int count = skinTextures.Count;
        if (count == 0) return worn;
        bool anyOther = false;
        for (int i = 0; i < count; i++)
        {
            if (!ReferenceEquals(skinTextures[i], worn))
            {
                anyOther = true;
                break;
            }
        }
        if (!anyOther) return worn;
        Texture2D pick;
        do pick = skinTextures[Random.Range(0, count)];
        while (ReferenceEquals(pick, worn));
        return pick;
    }

    private void ResetSkin()
    {
        foreach (SkinnedBody b in bodys)
            if (b.IsAlive()) b.gameObject.SetActive(false);
    }
}
