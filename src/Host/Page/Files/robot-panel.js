// The robot panel: hands on the simulated robot.
//
// The simulator's panel, not the app's: the host offers it when the robot is the simulated one,
// and it talks to the robot through the host with messages of its own, never through the app's
// screens. One slider per joint, by the app's name for it, in degrees from the robot's rest pose;
// the robot decides what moves (a joint it holds stays), and the sliders show its angles, which
// the host sends while the panel is open and only when they change.

import { on, send } from './channel.js?token=__TOKEN__';
import { keepBand, keepSide } from './screen.js?token=__TOKEN__';

const ROBOT_PANEL_WIDTH = 340;
const robotPanel = {
  offered: false, open: false, ranges: [], joints: [], held: [], rows: [], dragging: -1, button: null, element: null,
};
// For tests, once offered: the joints' names, whether the panel is open, the robot's angles and held
// joints as last sent, and a slider's move.
let hook = null;

on('robotPanel', message => robotPanelOffered(message));
on('robotJoints', message => robotJointsChanged(message));

// The panel's sliders keep their keys (arrows); the rest of the page types into the app.
export function inRobotPanel(element) {
  return !!robotPanel.element && robotPanel.element.contains(element);
}

export function report() {
  return hook;
}

function robotPanelOffered(message) {
  if (!Array.isArray(message.joints)) return;
  if (!robotPanel.offered) buildRobotPanel(message.joints);
  // A socket opened again: the host forgot that the panel is open.
  else if (robotPanel.open) send({ type: 'robotPanel', open: true });
}

function buildRobotPanel(joints) {
  robotPanel.offered = true;
  robotPanel.ranges = joints.map(j => ({ name: String(j.name), min: j.min | 0, max: j.max | 0 }));
  const button = document.createElement('button');
  button.id = 'robot-button';
  button.type = 'button';
  button.textContent = 'Robot';
  button.title = 'Hands on the simulated robot';
  button.setAttribute('aria-expanded', 'false');
  button.addEventListener('click', () => openRobotPanel(!robotPanel.open));
  const panel = document.createElement('aside');
  panel.id = 'robot-panel';
  panel.setAttribute('aria-label', 'The simulated robot');
  robotPanel.ranges.forEach((range, j) => {
    const row = document.createElement('div');
    row.className = 'robot-joint';
    const label = document.createElement('label');
    label.textContent = range.name;
    label.htmlFor = `robot-joint-${j}`;
    const slider = document.createElement('input');
    slider.type = 'range';
    slider.id = label.htmlFor;
    slider.min = String(range.min);
    slider.max = String(range.max);
    slider.step = '1';
    slider.value = String(Math.max(range.min, Math.min(range.max, 0)));
    const shown = document.createElement('output');
    shown.htmlFor = slider.id;
    slider.addEventListener('pointerdown', () => { robotPanel.dragging = j; });
    slider.addEventListener('input', () => setJoint(j, Number(slider.value)));
    // The drag is over: the slider shows the robot again (a held joint went back).
    const dropped = () => {
      if (robotPanel.dragging === j) robotPanel.dragging = -1;
      showRobotJoint(j);
    };
    slider.addEventListener('change', dropped);
    slider.addEventListener('pointerup', dropped);
    slider.addEventListener('pointercancel', dropped);
    row.append(label, slider, shown);
    panel.append(row);
    robotPanel.rows.push({ row, slider, shown });
  });
  const rest = document.createElement('button');
  rest.type = 'button';
  rest.className = 'robot-rest';
  rest.textContent = 'rest pose';
  rest.addEventListener('click', () => send({ type: 'robotRest' }));
  panel.append(rest);
  document.body.append(button, panel);
  robotPanel.button = button;
  robotPanel.element = panel;
  keepBand('robot', true);
  hook = {
    names: robotPanel.ranges.map(r => r.name),
    get open() { return robotPanel.open; },
    get joints() { return robotPanel.joints.slice(); },
    get held() { return robotPanel.held.slice(); },
    setJoint,
  };
}

function openRobotPanel(open) {
  robotPanel.open = open;
  robotPanel.element.classList.toggle('shown', open);
  robotPanel.button.setAttribute('aria-expanded', String(open));
  send({ type: 'robotPanel', open });
  keepSide(open ? ROBOT_PANEL_WIDTH : 0);
}

// Bends a joint to an angle (whole degrees from rest, within its range); false when it is not one.
function setJoint(index, angle) {
  const range = robotPanel.ranges[index];
  if (!range || !Number.isInteger(angle) || angle < range.min || angle > range.max) return false;
  const row = robotPanel.rows[index];
  row.slider.value = String(angle);
  row.shown.textContent = signed(angle);
  send({ type: 'robotJoint', joint: index, angle });
  return true;
}

function robotJointsChanged(message) {
  const count = robotPanel.rows.length;
  if (!Array.isArray(message.angles) || !Array.isArray(message.held) || message.angles.length !== count || message.held.length !== count) return;
  robotPanel.joints = message.angles.map(a => a | 0);
  robotPanel.held = message.held.map(h => h === true);
  for (let j = 0; j < count; j++) {
    robotPanel.rows[j].row.classList.toggle('held', robotPanel.held[j]);
    if (j !== robotPanel.dragging) showRobotJoint(j);
  }
}

function showRobotJoint(j) {
  const angle = robotPanel.joints[j];
  if (angle === undefined) return;
  const row = robotPanel.rows[j];
  row.slider.value = String(angle);
  row.shown.textContent = signed(angle);
}

function signed(angle) {
  return angle > 0 ? `+${angle}` : String(angle);
}
