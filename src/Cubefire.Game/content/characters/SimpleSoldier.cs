/*
 * Runs one soldier either as its owner or as a remote copy, depending on its NetworkView; a
 * soldier with no view counts as owned. Awake records the starting pose, and Start sets tag,
 * camera and name for the role. Update then moves the owner's soldier from input, or eases a
 * remote one towards the pose that OnSerializeView last received.
 */
using Cubefire.Common;
using Cubefire.Net;

namespace Cubefire.Game.Content.Characters;

/// <summary>
/// A character that walks and looks: the owner's copy moves by the movement axes and the mouse while the controls
/// are on, and streams where it is; other copies glide to what they hear.
/// </summary>
public sealed class SimpleSoldier : Component, INetworkObserved
{
    public Team team;
    public Transform? eye;
    public float walkSpeed = 5f;
    public float gravity = 20f;

    private NetworkView? _view;
    private CharacterController? _controller;
    private float _fall;
    private float _pitch;
    private Vector3 _heardPosition;
    private float _heardYaw;

    protected override void Awake()
    {
        _view = GetComponent<NetworkView>();
        _controller = GetComponent<CharacterController>();
        // Starting from the spawn pose keeps a remote copy in place until its first message
        // arrives.
        _heardPosition = transform.position;
        _heardYaw = transform.eulerAngles.Y;
    }

    protected override void Start()
    {
        var mine = _view == null || _view!.isMine;
        sceneObject.tag = mine ? Tags.Player : Tags.Remote;
        if (eye != null)
            eye!.sceneObject.SetActive(mine);
        if (eye != null && mine)
            eye!.sceneObject.tag = Camera.MainCameraTag;
        if (!mine && _view?.owner is { } owner)
            sceneObject.name = owner.NickName;
    }

    protected override void Update()
    {
        if (_view != null && !_view!.isMine)
        {
            // The share of the gap closed this frame: about 0.17 at 60 frames a second, capped at
            // 1 for frames of 0.1 seconds or longer.
            var t = Math.Min(1f, Time.deltaTime * 10f);
            transform.position = Vector3.Lerp(transform.position, _heardPosition, t);
            transform.rotation = Rotation.Slerp(transform.rotation, Rotation.Euler(0, _heardYaw, 0), t);
            return;
        }
        // With no helper object found, the controls count as on.
        var controls = SceneObject.FindWithTag(Tags.EnableHelper)?.activeSelf ?? true;
        var move = Vector3.Zero;
        if (controls)
        {
            transform.Rotate(0, Input.GetAxis("Mouse X") * 2f, 0);
            _pitch = Math.Clamp(_pitch - Input.GetAxis("Mouse Y") * 2f, -80f, 80f);
            if (eye != null)
                eye!.localEulerAngles = new Vector3(_pitch, 0, 0);
            move = transform.TransformDirection(new Vector3(Input.GetAxis("Horizontal"), 0, Input.GetAxis("Vertical")));
            // Only cuts long input: a diagonal of 1.41 becomes 1, while a half-pressed axis keeps
            // its slower speed.
            if (move.LengthSquared() > 1)
                move = Vector3.Normalize(move);
        }
        if (_controller == null)
            return;
        // A steady 1 downwards keeps the controller pressed to the ground. In the air the speed
        // grows by gravity, from 1 to about 11 after half a second, even with controls off.
        _fall = _controller!.isGrounded ? 1f : _fall + gravity * Time.deltaTime;
        _controller.Move((move * walkSpeed + Vector3.UnitY * -_fall) * Time.deltaTime);
    }

    public void OnSerializeView(StateStream stream, NetworkView view)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(transform.position);
            stream.SendNext(transform.eulerAngles.Y);
        }
        else
        {
            _heardPosition = stream.ReceiveNext<Vector3>();
            _heardYaw = stream.ReceiveNext<float>();
        }
    }
}
