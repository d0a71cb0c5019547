// The token travels in the address's fragment, which the browser never sends to a server.
(function () {
  var form = document.getElementById('reset');
  var message = document.getElementById('message');
  // Dropping the leading hash sign leaves a query string: "#token=abc" gives "abc".
  var token = new URLSearchParams(location.hash.slice(1)).get('token');
  // Takes the token out of the address bar and the history entry. It must follow the line above,
  // since the fragment is gone afterwards.
  history.replaceState(null, '', location.pathname);
  if (!token) {
    message.textContent = 'This recovery link is not complete. Please open the link from the e-mail again.';
    form.hidden = true;
    return;
  }
  form.addEventListener('submit', function (event) {
    event.preventDefault();
    var password = document.getElementById('password').value;
    if (password !== document.getElementById('confirm').value) {
      message.textContent = 'Password does not match.';
      return;
    }
    // A relative address, resolved against the page's own path.
    fetch('reset', {
      method: 'POST',
      headers: { 'Content-Type': 'application/json' },
      body: JSON.stringify({ token: token, newPassword: password })
    }).then(function (response) {
      // Successful answers are parsed too, so a body that is not JSON rejects the promise and ends
      // in the catch below.
      return response.json().then(function (body) {
        if (response.ok) {
          form.hidden = true;
          message.textContent = 'Your password has been changed. You can sign in with it in the game.';
        } else {
          message.textContent = body.message || 'The password could not be changed.';
        }
      });
    }).catch(function () {
      message.textContent = 'Cannot reach the server. Please try again.';
    });
  });
})();
