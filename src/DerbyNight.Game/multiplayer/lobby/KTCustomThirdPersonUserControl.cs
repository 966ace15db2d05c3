using System.Numerics;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>
/// Reads the player's input for the third-person character: the two axes relative to the main camera
/// (or to the world without one), crouch on C, and a jump latched from the frame it was pressed until
/// the next physics step.
/// </summary>
public sealed class KTCustomThirdPersonUserControl : Component
{
    public KTCustomThirdPersonCharacter? m_Character;
    public GameObject? m_Cam;
    public Vector3 m_CamForward;
    public Vector3 m_Move;
    public bool m_Jump;
    public bool isGhostPlayer;

    private bool typing => Runtime.Ui.FocusedField != null;

    protected override void OnCreated()
    {
        if (isGhostPlayer)
        {
            Enabled = false;
        }
    }

    protected override void OnFirstFrame()
    {
        m_Cam = Camera.Main(Runtime)?.GameObject;
        if (m_Cam == null)
        {
            Runtime.Log.Warning("Warning: no main camera found. Third person character needs a Camera tagged \"MainCamera\", for camera-relative controls.");
        }

        m_Character = GetComponent<KTCustomThirdPersonCharacter>();
    }

    protected override void OnFrame()
    {
        if (!m_Jump && !typing)
        {
            m_Jump = Runtime.Input.GetButtonDown("Jump");
        }
    }

    protected override void OnPhysicsStep()
    {
        var input = Runtime.Input;

        // Keys typed into a text field (the chat) are not steering.
        bool steering = !typing;
        float h = steering ? input.GetAxis("Horizontal") : 0f;
        float v = steering ? input.GetAxis("Vertical") : 0f;
        bool crouch = steering && input.GetKey(Key.C);
        if (m_Cam != null && !m_Cam.IsDestroyed)
        {
            var forward = m_Cam.Forward;
            forward.Y = 0f;
            m_CamForward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;

            // Screen right of a camera looking along its forward with the world up.
            var right = Vector3.Cross(m_CamForward, Vector3.UnitY);
            m_Move = (v * m_CamForward) + (h * right);
        }
        else
        {
            m_Move = (v * Vector3.UnitZ) + (h * Vector3.Cross(Vector3.UnitZ, Vector3.UnitY));
        }

        m_Character?.Move(m_Move, crouch, m_Jump);
        m_Jump = false;
    }
}
