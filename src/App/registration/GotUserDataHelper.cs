using App.API;
using App.API.ResponseObjects;
using Engine;

namespace App.Main
{
    /// <summary>
    /// Base of screen elements that follow the user record: called with the record held when the element
    /// is made and whenever it is shown again, and with every record the account interface accepts.
    /// </summary>
    public class GotUserDataHelper : MonoBehaviour
    {
        private APIv2? _source;

        protected override void Awake()
        {
            if (APIv2.LoggedInUser != null) GotUserData(APIv2.LoggedInUser);
            _source = APIv2.Instance;
            if (_source != null) _source.GotUserData += OnGotUserData;
        }

        protected override void OnEnable()
        {
            if (APIv2.LoggedInUser != null) GotUserData(APIv2.LoggedInUser);
        }

        protected override void OnDestroy()
        {
            if (_source != null) _source.GotUserData -= OnGotUserData;
            _source = null;
        }

        private void OnGotUserData(GetUserResponseData user)
        {
            if (this) GotUserData(user);
        }

        /// <summary>The user record arrived or the element is shown again with one held.</summary>
        public virtual void GotUserData(GetUserResponseData LoggedInUser) { }
    }
}
