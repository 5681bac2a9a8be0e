// An outside STOMP client against the competitive endpoint: connect, subscribe with a receipt,
// ask for the room status, read the MESSAGE, disconnect with a receipt. Prints one line per step.
const { Client } = require('@stomp/stompjs');
const WebSocket = require('ws');

const [url] = process.argv.slice(2);
const fail = (code, text) => { console.log(text); process.exit(code); };
const timer = setTimeout(() => fail(2, 'TIMEOUT'), 20000);

const client = new Client({
  webSocketFactory: () => new WebSocket(url, ['v12.stomp', 'v11.stomp', 'v10.stomp']),
  reconnectDelay: 0,
  heartbeatIncoming: 10000,
  heartbeatOutgoing: 10000,
  debug: () => {},
});

client.onConnect = (frame) => {
  const user = frame.headers['user-name'];
  console.log(`CONNECTED ${frame.headers['version']} ${user}`);
  const receipt = `sub-${process.pid}`;
  client.watchForReceipt(receipt, () => {
    console.log(`RECEIPT ${receipt}`);
    client.publish({ destination: '/topic/rooms/status' });
  });
  client.subscribe(`/user/${user}/queue/rooms/event`, (message) => {
    console.log(`MESSAGE ${message.headers['content-type']} ${message.body}`);
    client.deactivate();
  }, { receipt });
};
client.onDisconnect = () => console.log('DISCONNECTED');
client.onWebSocketClose = (event) => {
  console.log(`CLOSED ${event.code}`);
  clearTimeout(timer);
  process.exit(0);
};
client.onStompError = (frame) => fail(3, `ERROR ${frame.headers.message}`);
client.onWebSocketError = (event) => fail(4, `SOCKET ERROR ${event.message || event}`);
client.activate();
