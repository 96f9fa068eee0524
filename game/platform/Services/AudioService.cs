using Brivex.Core.Runtime;
using Brivex.Tags.Runtime;

namespace _Client_.Scripts.Services
{
    /// <summary>
    /// Sound effects by tag. No audio configuration is wired to it yet, so a request is only logged; gameplay asks
    /// for its sounds all the same.
    /// </summary>
    public class AudioService : IBxService
    {
        public virtual void PlaySFX(BxTag tag)
        {
            // Checked first so that a silent log costs no formatting on the per-hit path.
            if (BxDebug.IsDebug) BxDebug.Log("Play Audio: <color=red>{0}</color>", tag);
        }
    }
}
