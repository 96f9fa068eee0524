using _Client_.Scripts.Enums;
using Brivex.Core.Runtime;

namespace _Client_.Scripts.Services
{
    /// <summary>
    /// Haptics by gameplay moment. No haptics device or preset table is behind it yet, so a request does nothing;
    /// gameplay asks for its vibrations all the same.
    /// </summary>
    public class VibrationsService : IBxService
    {
        public virtual void Play(VibrationPlacement placement)
        {
        }
    }
}
